using Kelvora.Platform.Storage;

namespace Corvelle.Cli;

/// <summary>The places a command writes, checked before its work starts: a bad one ends the command with one line and exit code 1.</summary>
internal static class Outputs
{
    /// <summary>The file <paramref name="path"/>, once it is known it can be written; <paramref name="makesFolders"/> when the command creates its folder.</summary>
    public static string File(string path, bool makesFolders) =>
        OutputPath.FileProblem(path, makesFolders) is { } problem ? throw new CommandFailedException(problem) : path;

    /// <summary>The folder <paramref name="path"/> (made when missing), once it is known files can be written into it.</summary>
    public static string Folder(string path) =>
        OutputPath.FolderProblem(path) is { } problem ? throw new CommandFailedException(problem) : path;
}
