using Empire.Rules;
using System.Numerics;
using Empire.Buildings;
using Empire.City.Art;
using Empire.Engine.Core;
using Empire.Engine.Hosting;
using Empire.Engine.World;

namespace Empire.City;

/// <summary>
/// Cars driving along the avenues on the blocked rows: on each avenue's back row they drive
/// towards the lower right of the screen, on its front row away; they wrap around at the ends of
/// the outskirts and are drawn in the buildings' depth order of the node they are on.
/// </summary>
public sealed class CityTraffic : Component
{
    private sealed class Car
    {
        public SpriteRenderer Renderer = null!;
        public float I;
        public int J;
        public float Speed;
    }

    private readonly List<Car> _cars = new();
    private float _iMin, _iMax;

    /// <summary>Nodes per second.</summary>
    public const float MinSpeed = 1.2f, MaxSpeed = 2.2f;

    /// <summary>Puts <paramref name="perRow"/> cars on every outer row of every avenue between i = <paramref name="iMin"/> and <paramref name="iMax"/>.</summary>
    public void Populate(int iMin, int iMax, int jMin, int jMax, int perRow)
    {
        _iMin = iMin;
        _iMax = iMax;
        var n = 0;
        for (var j = jMin; j < jMax; j++)
        {
            if (!GridLayout.IsBlockedRow(j)) continue;
            var back = !GridLayout.IsBlockedRow(j - 1);
            var front = !GridLayout.IsBlockedRow(j + 1);
            if (!back && !front) continue;
            for (var k = 0; k < perRow; k++)
            {
                var go = new GameObject("car", GameObject);
                var sr = go.AddComponent<SpriteRenderer>();
                var colour = (int)(CityPalette.Hash(j, k, 4) * CityArt.CarColours);
                sr.Sprite = CityArt.Car(colour, towards: back);
                sr.SortingLayer = CityBuildingTemplates.BuildingsLayer;
                var speed = MinSpeed + (MaxSpeed - MinSpeed) * CityPalette.Hash(k, j, 8);
                _cars.Add(new Car
                {
                    Renderer = sr,
                    I = iMin + (iMax - iMin) * ((k + CityPalette.Hash(j, k, 6) * 0.5f) / perRow),
                    J = j,
                    Speed = back ? speed : -speed,
                });
                n++;
            }
        }
        Place(0);
    }

    protected override void Update() => Place(GameHost.Current?.Time.DeltaTime ?? 0f);

    private void Place(float dt)
    {
        var span = _iMax - _iMin;
        foreach (var car in _cars)
        {
            car.I += car.Speed * dt;
            if (car.I >= _iMax) car.I -= span;
            if (car.I < _iMin) car.I += span;
            var local = new Vector2(IsoPainter.XUnit * (car.I - car.J), -(car.I + car.J));
            car.Renderer.Transform.LocalPosition = new Vector3(local, 0);
            car.Renderer.SortingOrder = BuildingView.DepthOrder(new GridPosition((int)MathF.Floor(car.I + 0.5f), car.J), 1, 1) + 2;
        }
    }
}
