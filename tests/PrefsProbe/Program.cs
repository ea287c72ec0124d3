// Opens a profile's stores, writes the values the durability test expects, says so, and waits to be killed.
using Engine.Storage;

if (args.Length != 2 || !int.TryParse(args[1], out int count))
{
    Console.Error.WriteLine("usage: PrefsProbe PROFILE_DIR COUNT");
    return 2;
}
var profile = new ProfileFolder(args[0]);
var prefs = profile.OpenPreferences();
var secrets = profile.OpenSecrets();
for (int i = 0; i < count; i++) prefs.SetInt($"int_{i}", i * 7);
prefs.SetLong("long", 1L << 40);
prefs.SetFloat("float", 0.1f);
prefs.SetString("string", "слово, \"quoted\"");
prefs.SetBool("bool", true);
secrets.Set("password", "s3cret");
Console.Out.WriteLine("WROTE");
Console.Out.Flush();
// Never closes the stores: the test kills this process while they are open.
Thread.Sleep(Timeout.Infinite);
return 0;
