/*
 * Checks the humanoid figure from outside: its bone tree, its size, its clothes and hair, its
 * hands, and how its materials are shared. A test builds figures in a headless FigureRig, changes
 * properties such as Sex, Style or Colors, and then reads the transform tree and the renderers'
 * meshes and colours. Parts are looked up by name, so the strings here must match the names the
 * figure gives its parts. Where looks matter the tests measure geometry, either the vertical
 * extent of the drawn vertices or the first part a ray meets. Rebuilds are checked twice, for the
 * new parts being there and, after a frame, for the old ones being gone.
 */
using System.Numerics;
using Korvastad.Engine.Animation;
using Korvastad.Engine.Core;
using Korvastad.Engine.Rendering;

namespace Korvastad.Engine.Tests.Animation;

public sealed class HumanoidFigureTests
{
    [Fact]
    public void The_figure_is_a_tree_of_named_bones_each_with_a_visible_part()
    {
        using var rig = new FigureRig();
        var figure = rig.Add();

        for (int i = 0; i < HumanBones.Count; i++)
        {
            var bone = (HumanBone)i;
            var found = figure.Transform.FindDeep(HumanBones.NameOf(bone));
            Assert.NotNull(found);
            // The same bone is reached by its name in the tree and by its enum value, and both
            // ways must end at one transform, not at two of the same name.
            Assert.Same(figure.GetBone(bone), found);
            var parent = HumanBones.ParentOf(bone);
            // A bone without a parent in HumanBones hangs directly under the figure's own
            // transform.
            Assert.Same(parent == null ? figure.Transform : figure.GetBone(parent.Value), found.Parent);

            bool hasShape = false;
            foreach (var child in found.Children)
            {
                // One direct child with both a mesh and a material is enough; other children, such
                // as the next bone, may have neither.
                hasShape |= child.GameObject.GetComponent<MeshRenderer>() is { Mesh: not null, SharedMaterial: not null };
            }

            Assert.True(hasShape, $"{bone} has no child with a mesh renderer");
        }

        Assert.Equal("RightHand", figure.GetBone(HumanBone.RightHand).GameObject.Name);
    }

    [Theory]
    [InlineData(Sex.Man, 1.75f)]
    [InlineData(Sex.Woman, 1.65f)]
    public void Standing_figures_have_their_height_with_the_soles_on_the_origin(Sex sex, float height)
    {
        using var rig = new FigureRig();
        var figure = rig.Add(sex, x: 5f);
        // The rig's Mover has a Speed of 0 unless a test sets it, so the figure stays in place
        // while half a second of frames runs.
        rig.Run(0.5);

        var (bottom, top) = FigureRig.VerticalExtent(figure.GameObject);
        // The figure's origin is at y = 0, so the world heights can be compared directly: a man's
        // top must lie between 1.73 and 1.77, and the soles within 1.5 cm of the ground.
        Assert.InRange(top, height - 0.02f, height + 0.02f);
        Assert.InRange(bottom, -0.015f, 0.015f);
        Assert.Equal(height, figure.Height);
    }

    [Fact]
    public void The_woman_has_long_hair_a_skirt_and_narrower_shoulders_than_the_man()
    {
        using var rig = new FigureRig();
        var man = rig.Add(Sex.Man);
        var woman = rig.Add(Sex.Woman, x: 2f);

        Assert.NotNull(woman.Transform.FindDeep("Skirt"));
        Assert.NotNull(woman.Transform.FindDeep("LongHair"));
        Assert.Null(man.Transform.FindDeep("Skirt"));
        Assert.Null(man.Transform.FindDeep("LongHair"));

        static float Shoulders(HumanoidFigure f) =>
            Vector3.Distance(f.GetBone(HumanBone.LeftUpperArm).Position, f.GetBone(HumanBone.RightUpperArm).Position);
        // The man's shoulders must be more than 15% wider, so a difference too small to notice
        // would fail.
        Assert.True(Shoulders(man) > Shoulders(woman) * 1.15f);
        Assert.NotEqual(man.Colors.Top, woman.Colors.Top);
    }

    [Fact]
    public void Changing_the_sex_of_a_built_figure_rebuilds_it_without_leaving_old_bones_behind()
    {
        using var rig = new FigureRig();
        var figure = rig.Add(Sex.Man);
        var oldHips = figure.GetBone(HumanBone.Hips);

        figure.Sex = Sex.Woman;
        // The new bones must be there as soon as Sex is set, before any frame runs, so callers can
        // ask for a bone straight away.
        Assert.NotSame(oldHips, figure.GetBone(HumanBone.Hips));
        Assert.Same(figure.GetBone(HumanBone.Hips), figure.Transform.Find("Hips"));
        Assert.NotNull(figure.Transform.FindDeep("Skirt"));
        rig.Frame();

        // Asked only after a frame, so the old tree need not vanish the moment Sex changes. The
        // single child left is the new hips, which shows that the old hips were also detached.
        Assert.True(oldHips.GameObject.IsDestroyed);
        Assert.Single(figure.Transform.Children);
    }

    [Fact]
    public void Figures_dressed_alike_share_one_material_per_colour_and_recolouring_keeps_them_shared()
    {
        using var rig = new FigureRig();
        var figures = new List<HumanoidFigure>();
        for (int i = 0; i < 20; i++)
        {
            figures.Add(rig.Add(i % 2 == 0 ? Sex.Man : Sex.Woman, x: i));
            // Both sexes get the same colours here, since their own defaults differ and would
            // bring in more materials.
            figures[i].Colors = FigureColors.DefaultMan;
        }

        var materials = new HashSet<Material>();
        var renderers = new List<MeshRenderer>();
        rig.Scene.FindComponents(renderers);
        foreach (var renderer in renderers)
        {
            materials.Add(renderer.SharedMaterial!);
        }

        // Skin, hair, top, bottom, shoes, the eyes, their whites and the lips.
        Assert.Equal(8, materials.Count);

        // Two figures are recoloured one after the other with equal colours. They must end up with
        // the same material object, so sharing has to go by colour and not by which figure asked
        // first.
        var red = FigureColors.DefaultMan with { Top = Color.Red };
        figures[0].Colors = red;
        figures[2].Colors = red;
        var chest0 = figures[0].Transform.FindDeep("ChestShape")!.GameObject.GetComponent<MeshRenderer>()!;
        var chest2 = figures[2].Transform.FindDeep("ChestShape")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Red, chest0.SharedMaterial!.Color);
        Assert.Same(chest0.SharedMaterial, chest2.SharedMaterial);
    }
    /// <summary>
    /// Pairs each sex with each hair style from the enums themselves, so a style added later is
    /// tested without a change here.
    /// </summary>
    public static TheoryData<Sex, HairStyle> EveryHairOnEither()
    {
        var rows = new TheoryData<Sex, HairStyle>();
        foreach (var sex in Enum.GetValues<Sex>())
        {
            foreach (var hair in Enum.GetValues<HairStyle>())
            {
                rows.Add(sex, hair);
            }
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(EveryHairOnEither))]
    public void Every_hair_style_keeps_the_face_in_view_and_the_figure_to_its_height(Sex sex, HairStyle hair)
    {
        using var rig = new FigureRig();
        var figure = rig.Add(sex);
        // Changes the hair alone and keeps the rest of the style the figure was given for its sex.
        figure.Style = figure.Style with { Hair = hair };
        rig.Run(0.5);

        var (_, top) = FigureRig.VerticalExtent(figure.GameObject);
        Assert.InRange(top, figure.Height - 0.02f, figure.Height + 0.02f);

        // Each feature stands out of the head and of the hair in front: a ray from ahead of the face meets it first.
        var head = figure.GetBone(HumanBone.Head);
        foreach (var name in new[] { "LeftEye", "RightEye", "LeftBrow", "RightBrow", "Mouth", "Nose" })
        {
            var feature = head.Find(name)!;
            Assert.True(feature.GameObject.GetComponent<MeshRenderer>() is { Mesh: not null, SharedMaterial: not null }, name);
            // The ray starts 0.5 ahead of the feature and runs straight back at it. If hair or the
            // head covers the feature, that part's name comes back and the failure tells what is
            // in the way.
            Assert.Equal(name, FirstShapeAlongRay(figure, feature.Position + (head.Forward * 0.5f), -head.Forward));
        }
    }

    [Theory]
    [InlineData(Sex.Man)]
    [InlineData(Sex.Woman)]
    public void Each_hand_has_a_palm_four_fingers_and_a_thumb_in_the_skin_colour(Sex sex)
    {
        using var rig = new FigureRig();
        var figure = rig.Add(sex);
        foreach (var side in new[] { "Left", "Right" })
        {
            var hand = figure.GetBone(side == "Left" ? HumanBone.LeftHand : HumanBone.RightHand);
            var palm = hand.Find(side + "HandShape")!;
            var fingers = hand.Find(side + "Fingers")!;
            foreach (var part in new[] { palm, fingers })
            {
                var renderer = part.GameObject.GetComponent<MeshRenderer>();
                Assert.NotNull(renderer);
                Assert.Equal(figure.Colors.Skin, renderer.SharedMaterial!.Color);
            }

            // Five fingers of the few-sided capsule each; they hang below the palm, the thumb stands in front of it.
            var mesh = fingers.GameObject.GetComponent<MeshRenderer>()!.Mesh!;
            // The fingers and thumb are one mesh, so they are counted by triangles: five times
            // those of a single capsule.
            Assert.Equal(5 * FigureMeshesSmallCapsuleTriangles(), mesh.TriangleCount);
            var world = fingers.World;
            float lowest = float.MaxValue;
            float foremost = float.MinValue;
            foreach (var vertex in mesh.Vertices)
            {
                var at = Vector3.Transform(vertex, world);
                lowest = MathF.Min(lowest, at.Y);
                // Measures along the figure's forward direction from the palm's middle, so the
                // result does not depend on where the figure stands.
                foremost = MathF.Max(foremost, Vector3.Dot(at - palm.Position, figure.Transform.Forward));
            }

            // Half the palm's scale is the distance from its middle to its edge, so the fingers
            // must reach at least 4 cm below the lower edge, and the thumb 1 cm beyond the front
            // one.
            Assert.True(lowest < palm.Position.Y - (palm.LocalScale.Y / 2f) - 0.04f, $"the {side} fingers end {palm.Position.Y - lowest:0.000} m below the palm's middle");
            Assert.True(foremost > (palm.LocalScale.Z / 2f) + 0.01f, $"the {side} thumb stands {foremost:0.000} m ahead of the palm's middle");
        }
    }

    /// <summary>
    /// The last two arguments set how finely the capsule is divided and must match those the
    /// fingers are built with, or the expected triangle count is wrong.
    /// </summary>
    private static int FigureMeshesSmallCapsuleTriangles() => Mesh.CreateCapsule(0.5f, 2f, 6, 2).TriangleCount;

    /// <summary>
    /// The rows name a colour's role and not the colour, because attribute arguments must be
    /// constants; Role turns the names into colours.
    /// </summary>
    [Theory]
    [InlineData(false, LegWear.Trousers, "Top", "Skin", "Bottom", "Bottom", false)]
    [InlineData(true, LegWear.Trousers, "Top", "Top", "Bottom", "Bottom", false)]
    [InlineData(false, LegWear.Shorts, "Top", "Skin", "Bottom", "Skin", false)]
    [InlineData(true, LegWear.Skirt, "Top", "Top", "Skin", "Skin", true)]
    public void The_cut_of_the_clothes_dresses_the_arms_and_legs(bool longSleeves, LegWear legs, string upperArm, string lowerArm, string upperLeg, string lowerLeg, bool skirt)
    {
        using var rig = new FigureRig();
        // The five colours all differ, so a part that matches one of them cannot have matched by
        // taking another role's colour.
        var colors = new FigureColors(Color.FromBytes(200, 150, 120), Color.FromBytes(40, 30, 20), Color.Red, Color.Blue, Color.Black);
        foreach (var sex in new[] { Sex.Man, Sex.Woman })
        {
            var figure = rig.Add(sex, x: sex == Sex.Man ? 0f : 2f);
            figure.Colors = colors;
            figure.Style = figure.Style with { LongSleeves = longSleeves, Legs = legs };

            // Anything other than "Top" or "Bottom" counts as skin, so a misspelt role in a row
            // would be read as skin without an error.
            Color Role(string role) => role switch { "Top" => colors.Top, "Bottom" => colors.Bottom, _ => colors.Skin };
            Color Of(string name) => figure.Transform.FindDeep(name)!.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
            foreach (var side in new[] { "Left", "Right" })
            {
                Assert.Equal(Role(upperArm), Of(side + "UpperArmShape"));
                Assert.Equal(Role(lowerArm), Of(side + "LowerArmShape"));
                Assert.Equal(Role(upperLeg), Of(side + "UpperLegShape"));
                Assert.Equal(Role(lowerLeg), Of(side + "LowerLegShape"));
            }

            Assert.Equal(skirt, figure.Transform.FindDeep("Skirt") != null);
        }
    }

    [Fact]
    public void Restyling_a_built_figure_rebuilds_it_in_the_new_hair_without_the_old()
    {
        using var rig = new FigureRig();
        var figure = rig.Add(Sex.Woman);
        // Makes sure the long hair is there to begin with; without this, its absence after the
        // restyling would prove nothing.
        Assert.NotNull(figure.Transform.FindDeep("LongHair"));

        figure.Style = figure.Style with { Hair = HairStyle.Bun };
        rig.Frame();

        Assert.NotNull(figure.Transform.FindDeep("Bun"));
        Assert.Null(figure.Transform.FindDeep("LongHair"));
        Assert.Single(figure.Transform.Children);
    }

    /// <summary>The name of the first mesh part of the figure a ray meets, its parts taken as their scaled unit spheres.</summary>
    private static string? FirstShapeAlongRay(HumanoidFigure figure, Vector3 from, Vector3 direction)
    {
        var renderers = new List<MeshRenderer>();
        figure.GameObject.GetComponentsInChildren(renderers);
        string? best = null;
        float nearest = float.MaxValue;
        foreach (var renderer in renderers)
        {
            // Into the part's own space, where it is a sphere of radius 0.5 (boxes taken as the sphere inside them).
            var world = renderer.Transform.World;
            // A part whose matrix cannot be inverted, for instance one scaled to zero along an
            // axis, has no inside for a ray to meet and is passed over.
            if (!Matrix4x4.Invert(world, out var toLocal))
            {
                continue;
            }

            var o = Vector3.Transform(from, toLocal);
            // The direction is deliberately not normalised again. A step of t then means the same
            // distance along the world ray for every part, whatever its scale, and the hits can be
            // compared.
            var d = Vector3.TransformNormal(direction, toLocal);
            float a = Vector3.Dot(d, d);
            float b = Vector3.Dot(o, d);
            // Solves |o + t·d|² = 0.25, the squared radius, as a·t² + 2b·t + c = 0. With o = (0,
            // 0, 2) and d = (0, 0, -1), a = 1, b = -2 and c = 3.75, so disc = 0.25 and t = 2 - 0.5
            // = 1.5, which is the near side at z = 0.5.
            float c = Vector3.Dot(o, o) - 0.25f;
            float disc = (b * b) - (a * c);
            // A negative value means that the ray's line misses the sphere altogether.
            if (disc < 0f)
            {
                continue;
            }

            float t = (-b - MathF.Sqrt(disc)) / a;
            // The smaller root is where the ray enters. It is negative when the part lies behind
            // the start or the start is inside it, and such parts do not count.
            if (t > 0f && t < nearest)
            {
                nearest = t;
                best = renderer.GameObject.Name;
            }
        }

        // Still null when the ray met nothing.
        return best;
    }
}
