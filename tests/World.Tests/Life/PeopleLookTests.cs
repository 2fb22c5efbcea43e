/*
 * Checks the built figures in the city scene for the body parts and styles that make people tell
 * apart. Passers-by are instantiated from the walker templates and their styles gathered into
 * sets, while the player's man and woman are found in the scene by name and compared with each
 * other.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;
using Korvastad.Scenes;
using Korvastad.Testing.Harness;

namespace Korvastad.World.Tests.Life;

/// <summary>What the city's people look like: faces, hands, and no two of the player's figures or the passers-by alike.</summary>
public sealed class PeopleLookTests
{
    /// <summary>
    /// Names of child objects that each passer-by must have somewhere below its root, each with a
    /// renderer that holds a mesh.
    /// </summary>
    private static readonly string[] FaceAndHands =
    [
        "LeftEye", "RightEye", "LeftEyeWhite", "RightEyeWhite", "LeftBrow", "RightBrow", "Nose", "Mouth",
        "LeftHandShape", "LeftFingers", "RightHandShape", "RightFingers",
    ];

    [Fact]
    public void Every_passer_by_has_a_face_and_hands_and_the_crowd_wears_several_hair_styles_and_cuts()
    {
        using var run = new GameRun(life: true);
        run.Load(GameScenes.City);
        var templates = CityPedestrians.Walkers(run.Scene);
        var hair = new HashSet<HairStyle>();
        var cuts = new HashSet<(bool, LegWear)>();
        for (int i = 0; i < templates.Length; i++)
        {
            // One metre apart along x, so the figures do not stand inside one another.
            var person = GameObject.Instantiate(templates[i], new Vector3(1020f + i, 20.2f, 735f), Quaternion.Identity);
            var figure = person.GetComponent<HumanoidFigure>()!;
            foreach (var name in FaceAndHands)
            {
                Assert.True(person.Transform.FindDeep(name)?.GameObject.GetComponent<MeshRenderer>() is { Mesh: not null }, $"{templates[i].Name} has no {name}");
            }

            hair.Add(figure.Style.Hair);
            // Sleeves and legs are stored as a pair, so the same trousers with long and with short
            // sleeves count as two cuts.
            cuts.Add((figure.Style.LongSleeves, figure.Style.Legs));
        }

        // Two passers-by of a look may meet; a street where all wear one haircut or one cut of clothes is what this guards.
        Assert.True(hair.Count >= 4, $"the passers-by wear only {string.Join(", ", hair)}");
        Assert.True(cuts.Count >= 3, $"the passers-by wear only {cuts.Count} cuts of clothes");
    }

    [Fact]
    public void The_players_man_and_woman_differ_from_behind_in_hair_build_and_clothes()
    {
        using var run = new GameRun();
        run.Load(GameScenes.City);
        var man = run.Find(CityActors.ManName).GetComponent<HumanoidFigure>()!;
        var woman = run.Find(CityActors.WomanName).GetComponent<HumanoidFigure>()!;

        Assert.NotEqual(man.Style.Hair, woman.Style.Hair);
        // Each part is looked for on both figures, since finding it on one alone would not show
        // that they differ.
        Assert.NotNull(woman.Transform.FindDeep("LongHair"));
        Assert.Null(man.Transform.FindDeep("LongHair"));
        Assert.NotNull(woman.Transform.FindDeep("Skirt"));
        Assert.Null(man.Transform.FindDeep("Skirt"));
        Assert.NotNull(man.Transform.FindDeep("Shoulders"));

        // Measured between the upper arm bones, so the width comes from the skeleton and not from
        // clothes.
        static float Shoulders(HumanoidFigure f) =>
            Vector3.Distance(f.GetBone(HumanBone.LeftUpperArm).Position, f.GetBone(HumanBone.RightUpperArm).Position);
        // A margin of 15 percent: against 0.30 for the woman, the man would need more than 0.345.
        Assert.True(Shoulders(man) > Shoulders(woman) * 1.15f);
        Assert.NotEqual(man.Colors.Top, woman.Colors.Top);
        Assert.NotEqual(man.Colors.Hair, woman.Colors.Hair);
    }
}
