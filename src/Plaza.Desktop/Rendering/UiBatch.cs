using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Plaza.Desktop.Rendering;

/// <summary>
/// Collects UI quads (images and glyphs) in drawing order and draws them in as few calls as the textures allow.
/// Quads come in sprite coordinates (x right, y down); <see cref="Transform"/> takes them to screen pixels or,
/// for a world canvas, into the world, so one batch serves both kinds of canvas.
/// </summary>
internal sealed class UiBatch : IFontStashRenderer2
{
    private const int MaxQuads = 8192;

    private readonly VertexPositionColorTexture[] vertices = new VertexPositionColorTexture[MaxQuads * 4];
    private readonly short[] indices = new short[MaxQuads * 6];
    private readonly BasicEffect effect;
    private Texture2D? texture;
    private int quads;

    public UiBatch(GraphicsDevice device)
    {
        GraphicsDevice = device;
        effect = new BasicEffect(device) { TextureEnabled = true, VertexColorEnabled = true, LightingEnabled = false };
        for (int q = 0; q < MaxQuads; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (short)v; indices[i + 1] = (short)(v + 1); indices[i + 2] = (short)(v + 2);
            indices[i + 3] = (short)(v + 1); indices[i + 4] = (short)(v + 3); indices[i + 5] = (short)(v + 2);
        }
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>From sprite coordinates to the space of <see cref="Begin"/>'s view and projection.</summary>
    public Matrix Transform { get; set; } = Matrix.Identity;

    public int DrawCalls { get; private set; }

    public void Begin(Matrix view, Matrix projection, SamplerState sampler, DepthStencilState depth)
    {
        effect.View = view;
        effect.Projection = projection;
        effect.World = Matrix.Identity;
        GraphicsDevice.BlendState = BlendState.AlphaBlend;
        GraphicsDevice.DepthStencilState = depth;
        GraphicsDevice.RasterizerState = RasterizerState.CullNone;
        GraphicsDevice.SamplerStates[0] = sampler;
        Transform = Matrix.Identity;
        DrawCalls = 0;
    }

    /// <summary>A textured quad: corners in sprite coordinates, texture coordinates from <paramref name="uv0"/> to <paramref name="uv1"/>.</summary>
    public void Quad(Texture2D tex, Vector2 topLeft, Vector2 bottomRight, Vector2 uv0, Vector2 uv1, Color color)
    {
        var tl = new VertexPositionColorTexture(new Vector3(topLeft, 0f), color, uv0);
        var tr = new VertexPositionColorTexture(new Vector3(bottomRight.X, topLeft.Y, 0f), color, new Vector2(uv1.X, uv0.Y));
        var bl = new VertexPositionColorTexture(new Vector3(topLeft.X, bottomRight.Y, 0f), color, new Vector2(uv0.X, uv1.Y));
        var br = new VertexPositionColorTexture(new Vector3(bottomRight, 0f), color, uv1);
        DrawQuad(tex, ref tl, ref tr, ref bl, ref br);
    }

    public void DrawQuad(Texture2D tex, ref VertexPositionColorTexture topLeft, ref VertexPositionColorTexture topRight,
        ref VertexPositionColorTexture bottomLeft, ref VertexPositionColorTexture bottomRight)
    {
        if (!ReferenceEquals(tex, texture) || quads == MaxQuads) Flush();
        texture = tex;
        int v = quads * 4;
        Matrix m = Transform;
        vertices[v] = Transformed(topLeft, m);
        vertices[v + 1] = Transformed(topRight, m);
        vertices[v + 2] = Transformed(bottomLeft, m);
        vertices[v + 3] = Transformed(bottomRight, m);
        quads++;
    }

    private static VertexPositionColorTexture Transformed(in VertexPositionColorTexture p, in Matrix m) =>
        new(Vector3.Transform(new Vector3(p.Position.X, p.Position.Y, 0f), m), p.Color, p.TextureCoordinate);

    /// <summary>The texture of the quads waiting, so shapes can share it and not break the batch.</summary>
    public Texture2D? CurrentTexture => texture;

    public void Flush()
    {
        if (quads == 0 || texture is null)
        {
            quads = 0;
            return;
        }
        effect.Texture = texture;
        effect.CurrentTechnique.Passes[0].Apply();
        GraphicsDevice.DrawUserIndexedPrimitives(PrimitiveType.TriangleList, vertices, 0, quads * 4, indices, 0, quads * 2);
        DrawCalls++;
        quads = 0;
    }
}
