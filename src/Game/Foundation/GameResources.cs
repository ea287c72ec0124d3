using Engine.Resources;

namespace Game.Foundation;

/// <summary>
/// Resources loaded by name, as text: a name such as "Corvex" or "rank_rewards" is looked up in the resource
/// folders of assets/ with the usual extensions. A missing resource is null, never an exception.
/// </summary>
public static class GameResources
{
    private static readonly string[] Folders = { "settings", "tables", "resources" };
    private static readonly string[] Extensions = { ".json", ".csv", ".txt", "" };

    /// <summary>The package path of a resource, or null when there is none.</summary>
    public static string? Find(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        foreach (var folder in Folders)
        foreach (var ext in Extensions)
        {
            var rel = folder + "/" + name + ext;
            if (PackageFiles.Exists(rel)) return rel;
        }
        return null;
    }

    public static string? LoadText(string name)
    {
        var rel = Find(name);
        if (rel == null) return null;
        var r = PackageFiles.ReadText(rel);
        return r.Ok ? r.Value : null;
    }
}
