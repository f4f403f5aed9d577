using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Rowfall.Desktop;

/// <summary>Around the field the background art fills the window, dimmed, so wide and tall windows have no plain
/// black bars; a soft shadow along the field's edges sets it off from them.</summary>
public static class SideBars
{
    public static void Draw(SpriteBatch batch, TextureCache textures, Rectangle field, int width, int height)
    {
        if (field.Width >= width && field.Height >= height)
            return;
        var art = textures.Get("background");
        float cover = MathF.Max(width / (float)art.Width, height / (float)art.Height);
        var size = new Vector2(art.Width, art.Height) * cover;
        var at = new Vector2((width - size.X) * 0.5f, (height - size.Y) * 0.5f);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, null, RasterizerState.CullNone);
        batch.Draw(art, at, null, new Color(128, 132, 156), 0f, Vector2.Zero, cover, SpriteEffects.None, 0f);
        var shade = new Color(0, 0, 0, 110);
        for (int i = 1; i <= 6; i++)
        {
            var c = shade * (1f - i / 7f);
            if (field.X > 0)
            {
                batch.Draw(textures.White, new Rectangle(field.X - i * 3, field.Y, 3, field.Height), c);
                batch.Draw(textures.White, new Rectangle(field.Right + (i - 1) * 3, field.Y, 3, field.Height), c);
            }
            if (field.Y > 0)
            {
                batch.Draw(textures.White, new Rectangle(field.X, field.Y - i * 3, field.Width, 3), c);
                batch.Draw(textures.White, new Rectangle(field.X, field.Bottom + (i - 1) * 3, field.Width, 3), c);
            }
        }
        batch.End();
    }
}
