using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Tarmac.Engine.Raylib;

// The render scale: the 3D picture drawn at a fraction of the window and stretched over it, filtered.
internal sealed unsafe partial class SceneRenderer
{
    /// <summary>Smallest render scale (a quarter of the window's width and height).</summary>
    public const float MinRenderScale = 0.25f;

    private RenderTexture2D _scaledTarget;
    private float _renderScale = 1f;

    /// <summary>
    /// The fraction of the target's width and height the 3D picture is drawn at, <see cref="MinRenderScale"/>
    /// … 1 (1: full size); the picture is then stretched over the target with a filtered blit. With the
    /// picture pass on, its off-screen buffers are made at this size and its last pass does the stretch.
    /// </summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, MinRenderScale, 1f) : 1f;
    }

    /// <summary>The size the 3D picture was drawn at in the last frame.</summary>
    public (int W, int H) SceneSize { get; private set; }

    /// <summary>The 3D picture's size for a target: the scale applied, at least 8 pixels a side.</summary>
    internal (int W, int H) ScaledSize(int width, int height)
    {
        if (_renderScale >= 0.999f)
        {
            return (width, height);
        }

        return (Math.Max(8, (int)MathF.Round(width * _renderScale)), Math.Max(8, (int)MathF.Round(height * _renderScale)));
    }

    /// <summary>Makes the smaller target (colour and depth) the target of the main pass; false when it cannot be made.</summary>
    private bool BeginScaled(int w, int h)
    {
        if (_scaledTarget.Id == 0 || _scaledTarget.Texture.Width != w || _scaledTarget.Texture.Height != h)
        {
            ReleaseScaled();
            _scaledTarget = RL.LoadRenderTexture(w, h);
            if (_scaledTarget.Id == 0 || !RL.IsRenderTextureValid(_scaledTarget))
            {
                ReleaseScaled();
                return false;
            }

            RL.SetTextureFilter(_scaledTarget.Texture, TextureFilter.Bilinear);
            RL.SetTextureWrap(_scaledTarget.Texture, TextureWrap.Clamp);
        }

        RL.BeginTextureMode(_scaledTarget);
        return true;
    }

    /// <summary>Stretches the smaller picture over the window (bilinear), where the UI then draws at full size.</summary>
    private void FinishScaled(int width, int height)
    {
        RL.EndTextureMode();
        Texture2D t = _scaledTarget.Texture;
        Rlgl.DisableDepthTest();
        // Copied, not blended: what translucent surfaces left in the target's alpha must not let the window show through.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void ReleaseScaled()
    {
        if (_scaledTarget.Id != 0)
        {
            RL.UnloadRenderTexture(_scaledTarget);
        }

        _scaledTarget = default;
    }
}
