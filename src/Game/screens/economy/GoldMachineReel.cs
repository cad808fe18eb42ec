using System.Globalization;
using System.Numerics;
using Empire.Engine.Core;
using Empire.Engine.Rendering;
using Empire.Engine.UI;

namespace Empire.Screens;

/// <summary>
/// The gold machine's reel: a drum of nine prize plates 40 degrees apart, turning about its horizontal axis. The
/// drum is drawn seen from the front: each plate stands at the height and with the squash its angle gives, and
/// those on the far side are hidden. <see cref="Angle"/> is the drum's rotation in degrees; at −(the prize's face
/// angle) (modulo a full turn) that prize's plate faces the player.
/// </summary>
public sealed class GoldMachineReel : Component
{
    /// <summary>The prizes on the drum, in the order of their faces (the first at 0 degrees, then every 40).</summary>
    public static readonly int[] Prizes = [1, 3, 5, 7, 10, 25, 50, 100, 250];

    public const float FaceStep = 40;

    private readonly List<(RectTransform Plate, Image Image, Label Label)> _faces = [];
    private float _radius;

    /// <summary>The drum's rotation in degrees (negative turns it backwards).</summary>
    public float Angle { get; set; }

    /// <summary>The face angle of a prize, or null for a prize the drum does not carry.</summary>
    public static float? FaceAngle(int prize) => Array.IndexOf(Prizes, prize) is var i and >= 0 ? i * FaceStep : null;

    /// <summary>The prize whose plate faces the player at <paramref name="angle"/>.</summary>
    public static int PrizeFacing(float angle)
    {
        var index = (int)MathF.Round(-angle / FaceStep);
        return Prizes[((index % Prizes.Length) + Prizes.Length) % Prizes.Length];
    }

    public static GoldMachineReel Build(GameObject parent, Vector2 window)
    {
        var mask = UIBuilder.CreateRect(parent, "Reel", window);
        mask.GameObject.AddComponent<RectMask>();
        var reel = mask.GameObject.AddComponent<GoldMachineReel>();
        reel._radius = window.Y * 0.62f;
        foreach (var prize in Prizes)
        {
            var plate = UIBuilder.CreateImage(mask.GameObject, "Face" + prize.ToString(CultureInfo.InvariantCulture),
                new Vector2(window.X * 0.9f, window.Y * 0.36f), Color.White, sprite: GoldArt.ReelPlate);
            plate.RaycastTarget = false;
            var label = UIBuilder.CreateLabel(plate.GameObject, "Prize", prize.ToString(CultureInfo.InvariantCulture),
                new Vector2(window.X * 0.55f, window.Y * 0.3f), window.Y * 0.2f, TextAnchor.MiddleRight);
            label.RectTransform.SetAnchors(new Vector2(1, 0.5f));
            label.RectTransform.Pivot = new Vector2(1, 0.5f);
            label.RectTransform.AnchoredPosition = new Vector2(-window.X * 0.06f, 0);
            label.Color = Color.FromBytes(70, 40, 8);
            label.RaycastTarget = false;
            reel._faces.Add((plate.RectTransform, plate, label));
        }
        reel.Place();
        return reel;
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        for (var i = 0; i < _faces.Count; i++)
        {
            var (plate, image, label) = _faces[i];
            var phi = (i * FaceStep + Angle) * MathF.PI / 180f;
            var depth = MathF.Cos(phi);
            var shown = depth > 0.05f;
            if (plate.GameObject.ActiveSelf != shown) plate.GameObject.SetActive(shown);
            if (!shown) continue;
            plate.AnchoredPosition = new Vector2(0, -_radius * MathF.Sin(phi));
            plate.LocalScale = new Vector3(1, depth, 1);
            // plates turning away darken as they would in the cabinet's light
            var shade = 0.45f + 0.55f * depth;
            image.Color = new Color(shade, shade, shade);
            label.Alpha = depth;
        }
    }
}
