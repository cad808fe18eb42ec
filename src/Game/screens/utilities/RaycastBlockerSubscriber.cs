using Empire.Buildings;
using Empire.Engine.Core;
using Empire.Engine.UI;
using Empire.Foundation.Seams;

namespace Empire.Screens;

/// <summary>An interface image as the builder system switches its taps off and on.</summary>
public sealed class ImageRaycastTarget : IRaycastTarget
{
    public ImageRaycastTarget(Image image) => Image = image;

    public Image Image { get; }

    public bool raycastTarget
    {
        get => Image.RaycastTarget;
        set => Image.RaycastTarget = value;
    }
}

/// <summary>
/// Registers the image of its object with the builder system, which stops it from catching taps
/// while a bought building is placed; the image leaves that list when the object is destroyed.
/// </summary>
public sealed class RaycastBlockerSubscriber : Component
{
    private Image? _cachedImage;
    private ImageRaycastTarget? _target;

    protected override void Start()
    {
        _cachedImage = GetComponent<Image>();
        var builder = BuilderSystem.Instance;
        if (_cachedImage == null || builder == null) return;
        _target = new ImageRaycastTarget(_cachedImage);
        builder.raycastBlockerList.Add(_target);
    }

    protected override void OnDestroy()
    {
        var builder = BuilderSystem.Instance;
        if (_cachedImage == null || builder == null) return;
        var image = _cachedImage;
        builder.raycastBlockerList.RemoveAll(t => ReferenceEquals(t, _target) || (t is ImageRaycastTarget r && ReferenceEquals(r.Image, image)));
    }
}
