using BrimLark.Engine;

namespace BrimLark;

/// <summary>What a back step does with a panel on the view stack.</summary>
public enum UIType
{
    /// <summary>Drawn over the panel below, which stays shown; back only hides it.</summary>
    StackedView = 0,
    /// <summary>Replaces the panel below, which shows again on back.</summary>
    NormalView = 1,
    /// <summary>The bottom of a screen: back from it hides the whole stack.</summary>
    BaseView = 2,
}

/// <summary>The back stack of the panels a screen opens inside one scene; it lives with its scene.</summary>
public class UIViewController : GenericSingleton<UIViewController>
{
    /// <summary>One stack entry; equal when it refers to the same panel, whatever the type.</summary>
    public sealed class ViewInformation : IEquatable<ViewInformation>
    {
        public UIType mType;
        public UIPanel mPanel;

        public ViewInformation(UIPanel panel, UIType type)
        {
            mPanel = panel;
            mType = type;
        }

        public bool Equals(ViewInformation other) => other is not null && ReferenceEquals(mPanel, other.mPanel);
        public override bool Equals(object obj) => obj is ViewInformation v && Equals(v);
        public override int GetHashCode() => mPanel is null ? 0 : mPanel.GetHashCode();
    }

    /// <summary>The last element is the top.</summary>
    public LinkedList<ViewInformation> mPanelStack = new();

    /// <summary>Raised after stack changes; true when the view came down to the base view.</summary>
    public Action<bool> OnLandedOnLastPanel;

    public override bool IsPersistant => false;

    public void Activate(UIPanel panel, UIType type, Action callBack = null)
    {
        if (panel == null) return;
        if (mPanelStack.Count > 0 && mPanelStack.Last!.Value.mPanel is { } top && top.InstanceId == panel.InstanceId) return;
        switch (type)
        {
            case UIType.StackedView:
                OnLandedOnLastPanel.SafeInvoke(false);
                break;
            case UIType.BaseView:
                OnLandedOnLastPanel.SafeInvoke(true);
                break;
            case UIType.NormalView:
                OnLandedOnLastPanel.SafeInvoke(false);
                if (mPanelStack.Count > 0) HidePanel(mPanelStack.Last!.Value);
                break;
        }
        var entry = new ViewInformation(panel, type);
        var existing = mPanelStack.Find(entry);
        if (existing != null) mPanelStack.Remove(existing);
        mPanelStack.AddLast(entry);
        panel.ActivatePanel(false);
        callBack.SafeInvoke();
    }

    public void Back()
    {
        if (mPanelStack.Count == 0) return;
        var top = mPanelStack.Last!.Value;
        bool landed;
        switch (top.mType)
        {
            case UIType.StackedView:
                Log.Info("Deactivated Stacked Panel");
                HidePanel(top);
                mPanelStack.RemoveLast();
                landed = mPanelStack.Count == 1;
                break;
            case UIType.NormalView:
                Log.Info("Deactivated A Normal View");
                HidePanel(top);
                mPanelStack.RemoveLast();
                if (mPanelStack.Count == 0) return;
                var now = mPanelStack.Last!.Value;
                if (now.mPanel != null) now.mPanel.ActivatePanel(false);
                landed = now.mType == UIType.BaseView && mPanelStack.Count == 1;
                break;
            default:
                Log.Info("Flushing All Views");
                Flush();
                return;
        }
        OnLandedOnLastPanel.SafeInvoke(landed);
    }

    public void Flush()
    {
        while (mPanelStack.Count > 0)
        {
            HidePanel(mPanelStack.Last!.Value);
            mPanelStack.RemoveLast();
        }
    }

    public void ShowBaseView()
    {
        while (mPanelStack.Count > 0 && mPanelStack.Last!.Value.mType != UIType.BaseView)
        {
            HidePanel(mPanelStack.Last!.Value);
            mPanelStack.RemoveLast();
        }
        OnLandedOnLastPanel.SafeInvoke(true);
    }

    // A panel destroyed with its screen is skipped rather than touched.
    private static void HidePanel(ViewInformation entry)
    {
        if (entry.mPanel != null) entry.mPanel.DeactivatePanel(false);
    }
}
