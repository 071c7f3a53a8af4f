using Marivane.Engine.Logging;

namespace Marivane.Engine.Storage;

/// <summary>
/// Texts packaged with the program under the assets folder, read by name. A name may have
/// subfolders ("config/ad_setting") and may leave out its extension: ".json", ".txt" and
/// ".csv" are tried in turn.
/// </summary>
public sealed class ResourceStore
{
    static readonly string[] Extensions = ["", ".json", ".txt", ".csv"];

    /// <summary>Reads from the folder <paramref name="root"/> (it need not exist).</summary>
    public ResourceStore(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(root);
    }

    /// <summary>Full path of the assets folder.</summary>
    public string Root { get; }

    /// <summary>The text named <paramref name="name"/>, or null when there is none (or it cannot be read).</summary>
    public string? LoadText(string name)
    {
        var path = Find(name);
        if (path == null) return null;
        try
        {
            return RegularFile.ReadText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not read packaged text '{name}': {e.Message}");
            return null;
        }
    }

    /// <summary>Whether a text of that name is packaged.</summary>
    public bool Exists(string name) => Find(name) != null;

    /// <summary>The file a name resolves to, or null; throws <see cref="ArgumentException"/> for a name that leaves the root.</summary>
    public string? Find(string name)
    {
        var basePath = Resolve(name);
        foreach (var ext in Extensions)
        {
            var p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    string Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var trimmed = name.TrimStart('/');
        var parts = trimmed.Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Contains('\\') || part.Contains(':')
                || part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                throw new ArgumentException($"'{name}' is not a resource name inside the assets folder.", nameof(name));
        }
        var full = Path.GetFullPath(Path.Combine(Root, Path.Combine(parts)));
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"'{name}' is not a resource name inside the assets folder.", nameof(name));
        return full;
    }
}
