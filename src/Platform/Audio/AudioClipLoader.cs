using System.Runtime.CompilerServices;
using Platform.Content;

namespace Platform.Audio;

/// <summary>
/// Teaches <see cref="Resources"/> to load sounds: WAV files with our own reader, other formats
/// (OGG) through decoders that a backend adds. A format nobody decodes is skipped with one warning.
/// </summary>
public static class AudioClipLoader
{
    [ProcessWide("code registered once for the program, the same for every engine run")]
    private static readonly Dictionary<string, Func<string, byte[], AudioClip?>> Decoders = new(StringComparer.OrdinalIgnoreCase);
    [ProcessWide("a missing decoder is the program's, said once")]
    private static readonly HashSet<string> Warned = new(StringComparer.OrdinalIgnoreCase);

#pragma warning disable CA2255 // The loader must be known before any sound is loaded by path, also headless.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => Resources.RegisterLoader<AudioClip>(Load);

    /// <summary>Adds a decoder for files with an extension (".ogg"): name and file bytes in, a clip or null out.</summary>
    public static void RegisterDecoder(string extension, Func<string, byte[], AudioClip?> decode)
    {
        lock (Decoders)
        {
            Decoders[extension] = decode;
        }
    }

    public static bool CanDecode(string extension)
    {
        if (string.Equals(extension, ".wav", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }
        lock (Decoders)
        {
            return Decoders.ContainsKey(extension);
        }
    }

    /// <summary>Reads one file as a clip; null for files that are not sounds.</summary>
    public static AudioClip? Load(string path, string file)
    {
        string ext = Path.GetExtension(file);
        string name = Path.GetFileNameWithoutExtension(file);
        if (string.Equals(ext, ".wav", StringComparison.OrdinalIgnoreCase))
        {
            return WavFile.Read(name, File.ReadAllBytes(file));
        }
        Func<string, byte[], AudioClip?>? decode;
        lock (Decoders)
        {
            Decoders.TryGetValue(ext, out decode);
        }
        if (decode != null)
        {
            return decode(name, File.ReadAllBytes(file)) ?? throw new InvalidDataException($"the {ext} decoder could not read it");
        }
        if (string.Equals(ext, ".ogg", StringComparison.OrdinalIgnoreCase))
        {
            lock (Warned)
            {
                if (Warned.Add(ext))
                {
                    Debug.LogWarning($"Audio: no decoder for {ext} files here; {path} and others like it stay silent");
                }
            }
        }
        return null;
    }
}
