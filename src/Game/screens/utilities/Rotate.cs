using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Hosting;

namespace Empire.Screens;

/// <summary>
/// Spins its object about its vertical axis at 100 degrees a second (a turning coin or emblem).
/// The engine draws in 2D, so the turn shows as it does under an orthographic camera: the width
/// follows the cosine of the y angle while the z angle stays the object's own rotation.
/// </summary>
public sealed class Rotate : Component
{
    public const float DegreesPerSecond = 100;

    /// <summary>The object's Euler angles in degrees (x and y about the screen's axes, z in its plane).</summary>
    public Vector3 angle;
    private float _baseScaleX = 1;

    protected override void Start()
    {
        angle = new Vector3(0, 0, Transform.LocalRotation);
        _baseScaleX = Transform.LocalScale.X;
    }

    protected override void Update()
    {
        var dt = GameHost.Current?.Time.DeltaTime ?? 0f;
        angle.Y += dt * DegreesPerSecond;
        angle.Y %= 360;
        SetEulerAngles(angle);
    }

    private void SetEulerAngles(Vector3 euler)
    {
        Transform.LocalRotation = euler.Z;
        var scale = Transform.LocalScale;
        var widthFactor = MathF.Cos(euler.Y * MathF.PI / 180);
        Transform.LocalScale = new Vector3(_baseScaleX * widthFactor, scale.Y, scale.Z);
    }
}
