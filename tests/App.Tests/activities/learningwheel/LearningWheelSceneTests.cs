using System.Numerics;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities.LearningWheel;

public class LearningWheelSceneTests
{
    [Fact]
    public void The_opening_spin_turns_the_wheel_once_and_lands_on_the_piano_with_its_cabin_highlighted_at_the_top()
    {
        using var host = new TestHost();
        using var fx = new WheelFixture(host);
        var wheel = fx.Open();

        Assert.Equal(12, RollerCoasterController.AllActivities.Count);
        Assert.Equal(8, RollerCoasterController.Cabins.Count);
        Assert.Equal(ELearningWheelActivities.Piano, Assert.Single(fx.OpenPanels).ActivityName);
        var selected = RollerCoasterCabin.SelectedCabin;
        Assert.NotNull(selected);
        Assert.Same(fx.Panel(ELearningWheelActivities.Piano).Thumbnail, selected.Thumbnail.Sprite);
        Assert.Equal(0, RollerCoasterController.Cabins.IndexOf(selected));
        Assert.Equal(0f, ((wheel.Transform.LocalEulerZ % 360f) + 360f) % 360f, 1);
        Assert.Equal(selected.SelectedColor, selected.ThumbnailBG.Color);
        Assert.All(RollerCoasterController.Cabins.Where(c => c != selected), c => Assert.Equal(c.UnSelectedColor, c.ThumbnailBG.Color));
        Assert.True(wheel.ActivityInput.IsPanelActive);
        Assert.Contains("whoosh_loop", fx.Sounds.Select(s => s.Split('/').Last()));
    }
}
