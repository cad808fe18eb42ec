using Empire.Engine.Rendering;

namespace Empire.Engine.Tweening;

/// <summary>Something with a tint that colour and fade tweens can drive (images, labels, sprite renderers).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Something with an opacity of its own in [0, 1] (canvas groups, sprite renderers).</summary>
public interface IAlphaTarget
{
    float Alpha { get; set; }
}

/// <summary>Something with a fill amount in [0, 1] (filled images, progress bars).</summary>
public interface IFillTarget
{
    float FillAmount { get; set; }
}
