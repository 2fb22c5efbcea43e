/*
 * Builds one traffic car per tested body shape with a known paint, attaches the component that
 * picks a traffic colour, and checks the body's colour over four outings. A taxi must still show
 * the paint it was built with, while the other shapes must show a colour from
 * CityLife.TrafficColors. Each outing ends with the car deactivated for a frame and activated
 * again, so the first painting and the repeated ones pass through the same assertions.
 */
using System.Numerics;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Engine.Vehicles;
using Korvastad.Life;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.Game.Tests.Driving;

/// <summary>How the traffic's cars are painted.</summary>
public sealed class TrafficLookTests
{
    private static readonly Color Livery = new(0.85f, 0.65f, 0.15f);

    [Theory]
    [InlineData(CarShape.Taxi, true)]
    [InlineData(CarShape.Sedan, false)]
    [InlineData(CarShape.Hatch, false)]
    [InlineData(CarShape.Van, false)]
    public void A_taxi_keeps_its_livery_when_the_traffic_paints_it_and_every_other_style_wears_one_of_the_traffic_colours(CarShape shape, bool livery)
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        run.RunFrames(1);
        var car = CarFactory.CreateTrafficCar("painted", new Vector3(850f, 21f, 775f), 0f, new CarLook { Shape = shape, Paint = Livery });
        var body = car.Transform.Find("car_body")!.GameObject;
        body.AddComponent(new AIcar_randomcolor { car_colors = CityLife.TrafficColors });
        var model = car.GetComponent<CarModel>()!;

        // Painted as it starts, and again each time the traffic sends it out anew.
        for (int outing = 0; outing < 4; outing++)
        {
            run.RunFrames(2);
            var paint = model.BodyPaint.Color;
            if (livery)
            {
                Assert.Equal(Livery, paint);
            }
            else
            {
                Assert.Contains(paint, CityLife.TrafficColors);
            }

            // The renderer must hold the very material the model exposes; otherwise the colour
            // read above would not be the one drawn.
            Assert.Same(model.BodyPaint, body.GetComponent<MeshRenderer>()!.SharedMaterial);
            car.GameObject.SetActive(false);
            run.RunFrames(1);
            car.GameObject.SetActive(true);
        }
    }
}
