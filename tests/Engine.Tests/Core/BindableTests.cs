/*
 * Pins down how Bindable tells its readers about changes, alone, joined to others, and when a
 * component owns the reader. BindValueChanged comes in two forms: a plain callback gets the new
 * value, while the form with an owner gets an event with the old and the new value and falls
 * silent once that component is destroyed. Tests with an owner build a TestScene first, because
 * the owner has to live on a GameObject. They record what is heard in lists and compare whole
 * lists, so an extra or missing call fails as surely as a wrong value.
 */
using Korvastad.Engine.Core;

namespace Korvastad.Engine.Tests.Core;

public sealed class BindableTests
{
    [Fact]
    public void Readers_hear_each_change_once_with_the_new_value_and_nothing_when_the_value_stays()
    {
        var value = new Bindable<float>(0f);
        var first = new List<float>();
        var second = new List<float>();
        value.BindValueChanged(first.Add);
        // The second reader is told the current value while binding, which is why its list begins
        // with a 0 that the first one lacks.
        value.BindValueChanged(second.Add, runOnceImmediately: true);

        value.Value = 1f;
        // Setting 1 again is no change, so three assignments give two calls.
        value.Value = 1f;
        value.Value = 0f;

        Assert.Equal([1f, 0f], first);
        Assert.Equal([0f, 1f, 0f], second);
        Assert.Equal(0f, value.Value);
    }

    [Fact]
    public void A_reader_that_unbinds_hears_no_more()
    {
        var value = new Bindable<int>(3);
        var heard = new List<int>();
        // The delegate is kept in a variable, so that unbinding names the very reader that was
        // bound.
        Action<int> reader = heard.Add;
        value.BindValueChanged(reader);
        value.Value = 4;
        value.UnbindValueChanged(reader);
        value.Value = 5;

        Assert.Equal([4], heard);
    }
}

public sealed class BindableSharingTests
{
    /// <summary>
    /// The index picks a, b or c. The bindables are joined only as c to b and b to a, so a value
    /// set on c has to reach a by way of b.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Joined_bindables_share_one_value_whichever_is_set_and_each_tells_its_own_readers(int setIndex)
    {
        var a = new Bindable<int>(1);
        var b = new Bindable<int>(2);
        var c = new Bindable<int>(3);
        var heard = new List<string>();
        a.BindValueChanged(v => heard.Add("a" + v));
        b.BindValueChanged(v => heard.Add("b" + v));
        c.BindValueChanged(v => heard.Add("c" + v));

        // Joining hands the other side's value over, and the side that changed hears it.
        b.BindTo(a);
        // By now b holds 1, so c goes from 3 to 1 and never sees the 2 that b began with. The
        // reader of a hears nothing, as its value stayed.
        c.BindTo(b);
        Assert.Equal(["b1", "c1"], heard);
        heard.Clear();

        new[] { a, b, c }[setIndex].Value = 9;

        Assert.Equal([9, 9, 9], new[] { a.Value, b.Value, c.Value });
        // The order is part of the check: a, b, c is expected whichever one was set.
        Assert.Equal(["a9", "b9", "c9"], heard);
    }

    [Fact]
    public void Joining_a_group_brings_the_whole_group_and_joining_twice_changes_nothing()
    {
        var a = new Bindable<string>("a");
        var b = new Bindable<string>("b");
        var c = new Bindable<string>("c");
        var heard = new List<string>();
        c.BindValueChanged(heard.Add);
        c.BindTo(b);
        // c is already joined to b, so it follows from "b" to "a" although only b is joined here.
        b.BindTo(a);
        // This closes a ring of bindables that already share a value. Nothing is heard, and the
        // "x" set below must arrive once and not go round.
        a.BindTo(c);

        Assert.Equal(["b", "a"], heard);
        a.Value = "x";
        Assert.Equal(["b", "a", "x"], heard);
        Assert.Equal("x", b.Value);
    }

    [Fact]
    public void A_bindable_that_unbinds_all_keeps_its_value_hears_nothing_and_no_longer_moves_the_others()
    {
        var a = new Bindable<int>(1);
        var copy = a.GetBoundCopy();
        var heardA = new List<int>();
        var heardCopy = new List<int>();
        a.BindValueChanged(heardA.Add);
        copy.BindValueChanged(heardCopy.Add);
        a.Value = 2;

        // Unbinding drops the copy's own readers as well as its tie to a. So the 7 set on the copy
        // below reaches neither list, and the 3 set on a stays out of the copy.
        copy.UnbindAll();
        a.Value = 3;
        copy.Value = 7;

        Assert.Equal([2, 3], heardA);
        Assert.Equal([2], heardCopy);
        Assert.Equal(3, a.Value);
        Assert.Equal(7, copy.Value);
    }

    /// <summary>
    /// Changes are counted from the starting 0. The second 2 in the first row adds nothing, and the
    /// row of two zeros never leaves the start, so no change is expected.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2, 5 }, "0>1 1>2 2>5")]
    [InlineData(new[] { 0, 0 }, "")]
    [InlineData(new[] { 4, 0 }, "0>4 4>0")]
    public void A_change_carries_the_value_before_and_after(int[] sets, string expected)
    {
        var value = new Bindable<int>(0);
        var heard = new List<string>();
        using var test = new TestScene(_ => { });
        var owner = new GameObject("reader").AddComponent(new Listener());
        value.BindValueChanged(owner, e => heard.Add(e.OldValue + ">" + e.NewValue));

        foreach (int v in sets)
        {
            value.Value = v;
        }

        Assert.Equal(expected, string.Join(' ', heard));
    }
}

public sealed class BindableOwnerTests
{
    public enum Ending
    {
        ObjectDestroyed,
        ComponentDestroyed,
        SceneReloaded,
        SwitchedOff,
    }

    [Theory]
    [InlineData(Ending.ObjectDestroyed, false)]
    [InlineData(Ending.ComponentDestroyed, false)]
    [InlineData(Ending.SceneReloaded, false)]
    [InlineData(Ending.SwitchedOff, true)]
    public void A_component_hears_a_value_until_it_is_destroyed(Ending ending, bool hearsAfter)
    {
        var value = new Bindable<int>(0);
        var heardGoing = new List<int>();
        var heardStaying = new List<int>();
        Listener? going = null;
        using var test = new TestScene(_ =>
        {
            // Only the first build binds, so a reloaded scene shows what became of the first reader.
            if (going == null)
            {
                // The reader is made inside the builder, and so belongs to the scene that a reload
                // replaces.
                going = new GameObject("going").AddComponent(new Listener());
                value.BindValueChanged(going, e => heardGoing.Add(e.NewValue), runOnceImmediately: true);
            }
        });
        var stayingObject = new GameObject("staying");
        var staying = stayingObject.AddComponent(new Listener());
        value.BindValueChanged(staying, e => heardStaying.Add(e.NewValue));
        test.Host.RunSeconds(0.1);
        value.Value = 1;

        switch (ending)
        {
            case Ending.ObjectDestroyed:
                GameObject.Destroy(going!.GameObject);
                break;
            case Ending.ComponentDestroyed:
                Component.Destroy(going);
                break;
            case Ending.SceneReloaded:
                // Loading the same number runs the builder again, but as the first reader is
                // already set, it binds no second one.
                test.Host.LoadScene(0);
                break;
            case Ending.SwitchedOff:
                going!.GameObject.SetActive(false);
                break;
        }

        // At the default 60 frames a second this is about six frames, enough for a requested
        // destruction to have happened before the next value is set.
        test.Host.RunSeconds(0.1);
        value.Value = 2;

        Assert.Equal(hearsAfter ? [0, 1, 2] : [0, 1], heardGoing);
        // The staying object lives in the same scene, so a reload takes it too and it misses the
        // 2. The other endings touch only the going one.
        Assert.Equal(ending == Ending.SceneReloaded ? [1] : [1, 2], heardStaying);
    }

    [Fact]
    public void A_destroyed_component_binds_nothing()
    {
        var value = new Bindable<int>(0);
        var heard = new List<int>();
        using var test = new TestScene(_ => { });
        var owner = new GameObject("gone").AddComponent(new Listener());
        GameObject.Destroy(owner.GameObject);
        test.Host.RunSeconds(0.1);
        Assert.True(owner.IsDestroyed);

        // Even the immediate call must not come: neither the 0 held now nor the 3 set next may
        // reach the list.
        value.BindValueChanged(owner, e => heard.Add(e.NewValue), runOnceImmediately: true);
        value.Value = 3;

        Assert.Empty(heard);
    }
}

/// <summary>
/// Has no behaviour of its own. It only gives the tests a component that can own a reader and then
/// be destroyed or switched off.
/// </summary>
internal sealed class Listener : Component
{
}
