/*
 * Checks that a wheel put together from arms stocked during the splash is the same as one built
 * when the menu opens. WheelAsBuilt turns a wheel into rows of text, which can still be compared
 * after the host that made them is gone. The test takes the rows of a directly opened menu first,
 * then launches through the splash in a second host and compares.
 */
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Shell;

public class MenuWarmUpTests
{
    /// <summary>What a cabin's arm looks like on the wheel: placement, colour, picture, label and the order they are drawn in.</summary>
    private static List<string> WheelAsBuilt(FerrisWheelController wheel)
    {
        var rows = new List<string>();
        foreach (var cabin in FerrisWheelController.Cabins)
        {
            // Climbs from the cabin to the ancestor directly under WheelCenter, which is the arm.
            // The cabin must hang somewhere below WheelCenter, or the climb runs out of parents.
            var arm = cabin.Transform;
            while (arm.Parent != wheel.WheelCenter) arm = arm.Parent;
            var plank = arm.GetChild(1).GameObject.GetComponent<Graphic>();
            rows.Add(string.Join(" | ", arm.GameObject.Name, arm.GetSiblingIndex(), arm.LocalPosition.X.ToString("0.0"), arm.LocalPosition.Y.ToString("0.0"),
                arm.EulerZ.ToString("0.0"), plank.Color.ToString(), cabin.GameObject.Name, cabin.Name.Content, cabin.sprite?.Name, cabin.MenuIndex,
                arm.GameObject.ActiveInHierarchy, cabin.Transform.ChildCount));
        }
        // The pool's child count is part of the comparison, so objects left over in the pool by
        // one way of building would show.
        rows.Add("pool " + wheel.ObjectPoolContainer.Transform.ChildCount);
        return rows;
    }

    [Fact]
    public void Arms_built_during_the_splash_become_the_wheel_and_it_comes_out_as_one_built_at_the_menu()
    {
        List<string> direct;
        using (var host = new TestHost())
        using (var fx = new ShellFixture(host, online: false, cachedVersion: 3f))
            direct = WheelAsBuilt(fx.OpenMenu());

        using (var host = new TestHost())
        using (var fx = new ShellFixture(host, online: false, cachedVersion: 3f))
        {
            fx.Launch();
            fx.RunUntilScene("Splash");
            host.RunFor(1f);
            Assert.Equal(MenuWarmUp.Arms, WheelArmStock.Count);
            // Stocked arms wait inactive: nothing of them is drawn on the splash.
            var stock = SceneManager.PersistentScene.GetRootObjects().Single(o => o.Name == "WheelArmStock");
            Assert.False(stock.ActiveInHierarchy);
            // The list is taken now because the stock object is destroyed once the menu has used
            // it.
            var stocked = Enumerable.Range(0, stock.Transform.ChildCount).Select(i => stock.Transform.GetChild(i).GameObject).ToList();

            fx.RunUntilScene("MainMenu");
            host.RunUntil(() => FerrisWheelController.isLoadAnimationOver, 10f);
            host.RunFor(0.5f);
            Assert.Equal(0, WheelArmStock.Count);
            Assert.True(stock.IsDestroyed);
            Assert.Equal(direct, WheelAsBuilt(FerrisWheelController.Live));
            var wheel = FerrisWheelController.Live;
            Assert.All(FerrisWheelController.Cabins, cabin =>
            {
                var arm = cabin.Transform;
                while (arm.Parent != wheel.WheelCenter) arm = arm.Parent;
                // The arms must be the very objects stocked earlier; equal rows alone would also
                // pass if the wheel had been built again.
                Assert.Contains(arm.GameObject, stocked);
            });
        }
    }
}
