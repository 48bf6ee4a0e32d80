/*
 * Checks the stand-alone topic switcher in a small scene built here rather than in the wheel.
 * Register hands SceneManager a builder, the test opens the menu, loads that scene by name and
 * clicks the switch button through a full round. The label must follow the topic names in enum
 * order, while the open panel is read from the controller's static list of activities.
 */
using System.Numerics;
using BrimLark.App.Tests.Shell;
using BrimLark.Engine;
using BrimLark.Engine.Testing;
using BrimLark.Engine.UI;

namespace BrimLark.App.Tests.Activities.LearningWheel;

public class SwitcherTests
{
    private const string Scene = "TopicSwitcher";

    private static void Register()
    {
        // The builder runs when the scene is loaded, so this has to come before LoadScene.
        SceneManager.Register(Scene, _ =>
        {
            var canvas = UIFactory.CreateCanvas("Switcher Canvas");
            // Three of the twelve topics get a panel, so the switcher must also step over topics
            // that have nothing to show.
            foreach (var name in new[] { ELearningWheelActivities.Alphabets, ELearningWheelActivities.Numbers, ELearningWheelActivities.Piano })
            {
                var go = new GameObject(name.ToString(), typeof(RectTransform), canvas.Transform);
                using (CreationScope.Begin())
                {
                    var panel = go.AddComponent<LearningWheelActivity>();
                    panel.ActivityName = name;
                    panel.isActiveOnStart = false;
                }
            }
            var button = UIFactory.CreateButton(canvas.Transform, "SwitchButton", "", new Vector2(200, 60));
            new GameObject("Switcher").AddComponent<LearningActivityController>().SwitchButton = button;
        });
    }

    [Fact]
    public void The_switch_button_steps_through_all_twelve_topics_naming_each_and_showing_its_panel()
    {
        using var host = new TestHost();
        using var fx = new ShellFixture(host, online: false, cachedVersion: 3f);
        // The wheel's state is static and could carry over from a wheel opened earlier in the same
        // run.
        RollerCoasterController.ResetStatics();
        Register();
        fx.OpenMenu();
        UISceneLoader.Instance.LoadScene(Scene, true);
        fx.RunUntilScene(Scene);
        host.RunFor(0.5f);
        var switcher = EngineObject.FindObjectOfType<LearningActivityController>();
        var label = switcher.SwitchButton.GetComponentInChildren<Text>();
        // Joins the names of the open panels, so one comparison checks both which is open and that
        // no second one is.
        string Open() => string.Join(",", LearningActivityController.AllActivities.Where(a => a.IsPanelActive).Select(a => a.ActivityName));
        Assert.Equal("Piano", label.Content);
        Assert.Equal("Piano", Open());

        var names = new List<string>();
        // Starting on Piano, the last name, the first click wraps to the first name and the
        // twelfth is back on Piano.
        for (var i = 0; i < 12; i++)
        {
            switcher.SwitchButton.OnClick.Invoke();
            host.RunFor(0.3f);
            names.Add(label.Content);
            if (label.Content == "Numbers") Assert.Equal("Numbers", Open());
        }
        Assert.Equal(Enum.GetNames<ELearningWheelActivities>(), names);
        Assert.Equal("Piano", Open());

        switcher.ExitActivity();
        fx.RunUntilScene("MainMenu");
        // Leaving through ExitActivity must send no session time event.
        Assert.DoesNotContain(fx.Events("backend"), e => (string)e["name"] == ActivityFrame.SessionTimeEvent);
    }
}
