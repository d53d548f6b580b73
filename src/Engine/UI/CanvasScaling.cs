using System.Numerics;

namespace Veltra.Engine.UI;

/// <summary>Sets the scale of the <see cref="Canvas"/> on its object from the screen size.</summary>
public sealed class CanvasScaling : Component
{
    public ScalingMode Mode { get; set; } = ScalingMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1280f, 720f);

    public ScreenMatch ScreenMatch { get; set; } = ScreenMatch.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 the height; values between blend on a logarithmic scale.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale in <see cref="ScalingMode.ConstantPixelSize"/> mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (Mode == ScalingMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        var x = screen.X / ReferenceResolution.X;
        var y = screen.Y / ReferenceResolution.Y;
        return ScreenMatch switch
        {
            ScreenMatch.Expand => MathF.Min(x, y),
            ScreenMatch.Shrink => MathF.Max(x, y),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(x), MathF.Log2(y), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }
}
