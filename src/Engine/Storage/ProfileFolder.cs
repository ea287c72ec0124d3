namespace Engine.Storage;

/// <summary>
/// A player's profile: one folder holding the preferences database, the secrets file and everything else the
/// game keeps for that player. Two players on one machine use two folders.
/// </summary>
public sealed class ProfileFolder
{
    public const string PreferencesFileName = SqlitePreferencesStore.DefaultFileName;
    public const string SecretsFileName = SecretStore.DefaultFileName;

    /// <summary>The folder, as a full path; it exists once the instance is made.</summary>
    public string Path { get; }

    public ProfileFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    /// <summary>The folder to use: the one asked for on the command line, else the user's data folder for the game.</summary>
    public static string ResolvePath(string? requested)
    {
        if (!string.IsNullOrEmpty(requested)) return System.IO.Path.GetFullPath(requested);
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, "WordWeave", "default");
    }

    /// <summary>Resolves the folder as <see cref="ResolvePath"/> does and creates it.</summary>
    public static ProfileFolder Open(string? requested) => new(ResolvePath(requested));

    /// <summary>A file of the profile by its name.</summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string PreferencesPath => File(PreferencesFileName);
    public string SecretsPath => File(SecretsFileName);

    public SqlitePreferencesStore OpenPreferences() => SqlitePreferencesStore.Open(PreferencesPath);
    public SecretStore OpenSecrets() => SecretStore.Open(SecretsPath);
}
