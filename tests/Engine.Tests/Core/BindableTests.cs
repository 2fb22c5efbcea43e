/*
 * Checks when a Bindable calls its readers: on a real change, on binding if asked, and no longer
 * after unbinding.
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
        // This reader is called with the current 0 while binding, so its list has one entry more
        // than the first; the repeated 1 below reaches neither.
        value.BindValueChanged(second.Add, runOnceImmediately: true);

        value.Value = 1f;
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
        Action<int> reader = heard.Add;
        value.BindValueChanged(reader);
        value.Value = 4;
        // Takes the same delegate that was bound, which is how the reader is found.
        value.UnbindValueChanged(reader);
        value.Value = 5;

        Assert.Equal([4], heard);
    }
}
