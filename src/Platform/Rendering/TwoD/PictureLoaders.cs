/*
 * Registers the PNG loaders with Resources as the module initialises. The sprite loader builds on
 * the picture loader through Resources, and both turn down a file that is not a PNG by returning
 * null.
 */
using System.Runtime.CompilerServices;
using Platform.Content;

namespace Platform.Rendering.TwoD;

/// <summary>Teaches <see cref="Resources"/> to load PNG files as pictures and as whole-picture sprites.</summary>
internal static class PictureLoaders
{
#pragma warning disable CA2255 // the engine's own loaders must be known before any game code asks for a picture
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader<Texture2D>((path, file) => IsPng(file) ? Png.Load(file) : null);
        Resources.RegisterLoader<Sprite>((path, file) =>
        {
            if (!IsPng(file))
            {
                return null;
            }
            // Goes back through Resources by path instead of decoding the file here, so sprites
            // get their picture from the loader registered above.
            Texture2D? tex = Resources.Load<Texture2D>(path);
            return tex == null ? null : Sprite.Create(tex);
        });
    }

    private static bool IsPng(string file) => file.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
}
