/*
 * Checks that a static class which registers a callback with Runtime.OnReset has its state cleared
 * both when a TestHost is created and when it is disposed.
 */
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Core;

public class StaticResetTests
{
    private static class Owner
    {
        public static int Value;
        public static int Resets;
        /// <summary>
        /// Runs once, on the first use of Owner, so the callback is registered a single time
        /// however many worlds follow.
        /// </summary>
        static Owner() => Runtime.OnReset(() => { Value = 0; Resets++; });
    }

    [Fact]
    public void A_registered_static_owner_is_reset_with_every_new_world_and_registers_once()
    {
        using (new TestHost()) Owner.Value = 7;
        var before = Owner.Resets;
        using (new TestHost())
        {
            Assert.Equal(0, Owner.Value);
            Owner.Value = 3;
        }
        using (new TestHost()) Assert.Equal(0, Owner.Value);
        // Each world reset ran the owner's reset exactly once (two hosts created, two disposed).
        Assert.Equal(before + 4, Owner.Resets);
    }
}
