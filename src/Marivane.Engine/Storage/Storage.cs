namespace Marivane.Engine.Storage;

/// <summary>The data directory. (Placeholder: filled in with the storage layer.)</summary>
public sealed class DataDirectory(string path)
{
    public string Path { get; } = path;
}

/// <summary>The preference store. (Placeholder: filled in with the storage layer.)</summary>
public sealed class PreferenceStore(DataDirectory data)
{
    internal DataDirectory Data { get; } = data;
    public void Save() { }
}

/// <summary>Packaged texts. (Placeholder: filled in with the storage layer.)</summary>
public sealed class ResourceStore(string root)
{
    public string Root { get; } = root;
}
