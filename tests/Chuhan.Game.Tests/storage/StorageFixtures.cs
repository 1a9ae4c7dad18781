using Chuhan.Game.Storage;

namespace Chuhan.Game.Tests.Storage;

/// <summary>A temporary folder removed when the test ends.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "chuhan-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Setup-board flag and stored schema version kept in the test, not in the process-wide settings.</summary>
internal sealed class FakeHost : IChessDBHost
{
    public bool Enshrine { get; set; }
    public float Version { get; set; }
    public bool IsEnshrine() => Enshrine;
    public float GetDatabaseVersion() => Version;
    public void UpdateDatabaseVersion(float version)
    {
        if (version > 0) Version = version;
    }
}

internal static class Assets
{
    /// <summary>The repository's assets/db folder.</summary>
    public static string SourceFolder => PreparedDatabaseBuilder.FindSourceFolder(AppContext.BaseDirectory)
                                         ?? throw new InvalidOperationException("assets/db not found above the test folder");

    public static string SchemaSql => File.ReadAllText(System.IO.Path.Combine(SourceFolder, PreparedDatabaseBuilder.SCHEMA_FILE));

    public static string CollectionText
        => File.ReadAllText(System.IO.Path.Combine(SourceFolder, PreparedDatabaseBuilder.COLLECTION_FILE));

    /// <summary>Bytes of a prepared file built from the given collection text (the shipped schema).</summary>
    public static byte[] PreparedWith(string collectionText)
    {
        using var temp = new TempFolder();
        string file = temp.File("prepared.db");
        PreparedDatabaseBuilder.Build(SchemaSql, collectionText, file);
        return File.ReadAllBytes(file);
    }

    private static readonly Lazy<byte[]> shipped = new(() => PreparedWith(CollectionText));

    /// <summary>A prepared file built from the shipped sources.</summary>
    public static byte[] Shipped => shipped.Value;
}
