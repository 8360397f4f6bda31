namespace Plat.Engine;

/// <summary>A template, scene or asset file that cannot be used; the message names the file and the JSON path.</summary>
public sealed class DataFileException : Exception
{
    public DataFileException(string file, string? jsonPath, string message, Exception? inner = null)
        : base(Compose(file, jsonPath, message), inner)
    {
        File = file;
        JsonPath = jsonPath;
    }

    /// <summary>The file, relative to the assets folder where possible.</summary>
    public string File { get; }

    /// <summary>Where in the file the fault is ("$.children[0].components[1].fields._target"), or null.</summary>
    public string? JsonPath { get; }

    private static string Compose(string file, string? jsonPath, string message) =>
        string.IsNullOrEmpty(jsonPath) ? $"{file}: {message}" : $"{file}: {jsonPath}: {message}";
}
