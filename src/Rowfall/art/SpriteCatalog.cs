/*
 * Looks up sprite images under a lock held through generation, so concurrent callers wait instead
 * of drawing the same sprite twice.
 */
namespace Rowfall.Art;

/// <summary>Generated sprites by name, made once and kept. Unknown names give null.</summary>
public static class SpriteCatalog
{
    private static readonly Dictionary<string, PixelImage?> s_cache = new(StringComparer.Ordinal);

    public static PixelImage? Get(string name)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(name, out var image))
                return image;
            string canonical = name switch
            {
                "target" => "aim_target",
                "icon_damage" => "icon_ball_damage",
                _ => name,
            };
            image = null;
            // Generate throws on an unlisted name, so only names found in the list reach it.
            foreach (var n in Sprites.Names)
                if (n == canonical)
                    image = Sprites.Generate(canonical);
            // Stored under the requested name, nulls included: "target" and "aim_target" get
            // separate images.
            s_cache[name] = image;
            return image;
        }
    }
}
