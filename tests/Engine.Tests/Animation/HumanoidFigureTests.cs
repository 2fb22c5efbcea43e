/*
 * Checks the figure's bone tree, its size and shape for each sex, the rebuild when the sex
 * changes, and the sharing of materials by colour. Each test makes its own headless FigureRig,
 * adds figures to it and reads them back through bones, child names and mesh renderers. A figure
 * can be read as soon as it is added; frames are run only before measuring heights and before
 * checking that old bones are gone.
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
            // The lookup by name and the lookup by enum must end at the same transform, so another
            // object with a bone's name, found first, would fail here.
            var found = figure.Transform.FindDeep(HumanBones.NameOf(bone));
            Assert.NotNull(found);
            Assert.Same(figure.GetBone(bone), found);
            var parent = HumanBones.ParentOf(bone);
            // A bone without a parent hangs from the figure's own transform; the others sit
            // directly under their parent bone with nothing in between.
            Assert.Same(parent == null ? figure.Transform : figure.GetBone(parent.Value), found.Parent);

            bool hasShape = false;
            // Child bones are in this list too, so one fully drawn child is enough and the others
            // may lack a renderer.
            foreach (var child in found.Children)
            {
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
        rig.Run(0.5);

        var (bottom, top) = FigureRig.VerticalExtent(figure.GameObject);
        // The drawn meshes get a tolerance, 1.73 to 1.77 for the man, while the Height property
        // must match exactly.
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
        // Both ends shift with the figure, so its place along x does not matter. Shoulders 0.30
        // wide on the woman would need more than 0.345 on the man.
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
        // The new bones must be found before any frame runs; the old hips are required to be
        // destroyed only after the frame below.
        Assert.NotSame(oldHips, figure.GetBone(HumanBone.Hips));
        Assert.Same(figure.GetBone(HumanBone.Hips), figure.Transform.Find("Hips"));
        Assert.NotNull(figure.Transform.FindDeep("Skirt"));
        rig.Frame();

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
            // The same colours go to both sexes, so a material that still differed by sex would
            // raise the count.
            figures[i].Colors = FigureColors.DefaultMan;
        }

        var materials = new HashSet<Material>();
        var renderers = new List<MeshRenderer>();
        rig.Scene.FindComponents(renderers);
        foreach (var renderer in renderers)
        {
            materials.Add(renderer.SharedMaterial!);
        }

        // Skin, hair, top, bottom, shoes and the eyes.
        Assert.Equal(6, materials.Count);

        var red = FigureColors.DefaultMan with { Top = Color.Red };
        // Two separate assignments of equal colours must end at one material, not one per figure.
        figures[0].Colors = red;
        figures[2].Colors = red;
        var chest0 = figures[0].Transform.FindDeep("ChestShape")!.GameObject.GetComponent<MeshRenderer>()!;
        var chest2 = figures[2].Transform.FindDeep("ChestShape")!.GameObject.GetComponent<MeshRenderer>()!;
        Assert.Equal(Color.Red, chest0.SharedMaterial!.Color);
        Assert.Same(chest0.SharedMaterial, chest2.SharedMaterial);
    }
}
