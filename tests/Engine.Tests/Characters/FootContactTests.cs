/*
 * Tests the check that decides whether a step of the walk cycle passed a foot's contact point.
 */
using Korvastad.Engine.Characters;

namespace Korvastad.Engine.Tests.Characters;

public sealed class FootContactTests
{
    /// <summary>
    /// The start is exclusive and the end inclusive: 0.24 to 0.25 crosses 0.25, 0.25 to 0.30 does
    /// not.
    /// </summary>
    [Theory]
    [InlineData(0.20f, 0.26f, 0.25f, true)]
    [InlineData(0.25f, 0.30f, 0.25f, false)]
    [InlineData(0.24f, 0.25f, 0.25f, true)]
    [InlineData(0.70f, 0.74f, 0.75f, false)]
    [InlineData(0.95f, 0.05f, 0.25f, false)]
    [InlineData(0.95f, 0.30f, 0.25f, true)]
    [InlineData(0.80f, 0.10f, 0.75f, false)]
    [InlineData(0.70f, 0.10f, 0.75f, true)]
    [InlineData(0.30f, 0.30f, 0.25f, false)]
    public void A_foot_contact_is_passed_once_as_the_cycle_goes_on_and_wraps(float from, float to, float contact, bool crossed)
    {
        Assert.Equal(crossed, FootstepSounds.Crossed(from, to, contact));
    }
}
