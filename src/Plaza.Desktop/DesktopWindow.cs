/*
 * Sets up a resizable window that starts at 1280 by 720 and paints it one light blue on each draw.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Plaza.Desktop;

/// <summary>The game's desktop window.</summary>
internal sealed class DesktopWindow : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager graphics;

    public DesktopWindow()
    {
        // Registers itself with the game here, before Run, which needs it to create the device
        // Draw uses.
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
        };
        Window.Title = "Plaza";
        Window.AllowUserResizing = true;
        IsMouseVisible = true;
    }

    protected override void Draw(GameTime gameTime)
    {
        // Clears first, because clearing after base.Draw would wipe out any components it drew.
        GraphicsDevice.Clear(new Color(135, 191, 242));
        base.Draw(gameTime);
    }
}
