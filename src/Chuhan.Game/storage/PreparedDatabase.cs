using System.Reflection;

namespace Chuhan.Game.Storage;

/// <summary>
/// Where the prepared game database comes from: the copy shipped beside the binaries (built by
/// "Chuhan.Tools build-db" and kept under assets/db), and the schema script it was made from.
/// </summary>
public static class PreparedDatabase
{
    /// <summary>The shipped copy, relative to the application folder.</summary>
    public static string DefaultPath
        => Path.Combine(AppContext.BaseDirectory, "assets", ChessDB.DATABASE_NAME);

    /// <summary>The bytes of the shipped copy, or null when it cannot be read.</summary>
    public static byte[]? ReadDefault()
    {
        try
        {
            return File.ReadAllBytes(DefaultPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The script that creates the tables and fixed rows of a fresh prepared file.</summary>
    public static string SchemaSql()
    {
        using Stream stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Chuhan.Game.Storage.schema.sql")
                              ?? throw new InvalidOperationException("schema script missing from the build");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
