using Skyshield.Engine.Platform;
using Skyshield.Engine.Storage;

namespace Skyshield.Desktop.Rendering;

/// <summary>
/// A PNG the game hands the player (a screenshot, the icon), kept like the game's other files:
/// only a regular file is replaced, through a temporary file beside it and a rename, so a write
/// that fails half way (a full disk) leaves the old picture whole. A link is written through to
/// the file it names.
/// </summary>
public static class PictureFile
{
    /// <summary>
    /// Why a PNG could not be written at <paramref name="path"/>, found before the run rather
    /// than after it: null when the path looks writable. A write can still fail at the end, and
    /// then the run fails.
    /// </summary>
    public static string? Problem(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            return "needs a file name ending in .png";
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "names a file that cannot be written";
        }
        string target;
        FileKind kind;
        try
        {
            (target, kind) = FileProbe.Resolve(full);
        }
        catch (IOException)
        {
            return null; // the system could not say: the write will tell why
        }
        // A pipe would hold the last frame until some reader came; a device is nobody's picture.
        string? refusal = kind switch
        {
            FileKind.Directory => "names a folder, not a file",
            FileKind.CharacterDevice or FileKind.BlockDevice => "names a device, not a regular file",
            FileKind.NamedPipe => "names a pipe, not a regular file",
            FileKind.Socket => "names a socket, not a regular file",
            FileKind.SymbolicLink => "names a loop of symbolic links",
            FileKind.Other => "names something that is not a regular file",
            _ => null,
        };
        if (refusal is not null)
            return refusal;
        string? folder = Path.GetDirectoryName(target);
        if (folder is not null && !Directory.Exists(folder))
            return "names a file in a folder that does not exist";
        return null;
    }

    /// <summary>Writes <paramref name="png"/>; false, with the reason on standard error, when it could not be written.</summary>
    /// <param name="what">"screenshot" or "icon", for the message.</param>
    public static bool Write(string path, ReadOnlySpan<byte> png, string what, TextWriter stderr)
    {
        string full = Path.GetFullPath(path);
        string shown = StoredFile.Quote(full);
        try
        {
            // Looked at again: the run took a while, and what the name leads to may have changed.
            (string target, FileKind kind) = FileProbe.Resolve(full);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                stderr.WriteLine($"The {what} could not be written to {shown}: it is {StoredFile.Describe(kind)} now, not a regular file.");
                return false;
            }
            StoredFile.WriteAtomically(target, png.ToArray());
            return true;
        }
        catch (Exception e) when (StoredFile.IsFileProblem(e))
        {
            stderr.WriteLine($"The {what} could not be written to {shown} ({StoredFile.Describe(e)}).");
            return false;
        }
    }
}
