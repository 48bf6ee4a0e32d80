using System.Globalization;
using BrimLark.Engine;
using BrimLark.Engine.UI;

namespace ABC.Tracing;

/// <summary>One album button: its 1-based place in its table, taken from its object name ("Shape-7" is 7) unless set.</summary>
public sealed class TableShape : Component
{
    public enum StarsNumber { ZERO = 0, ONE = 1, TWO = 2, THREE = 3 }

    /// <summary>The item being traced (the album's hand-over to the game).</summary>
    public static TableShape selectedShape;

    static TableShape() => Runtime.OnReset(() => selectedShape = null);

    public int ID = -1;
    public StarsNumber starsNumber;

    protected override void Start() => ResolveId();

    /// <summary>An unset ID comes from the number after the first dash of the name; a name without one leaves the button off.</summary>
    public void ResolveId()
    {
        if (ID != -1) return;
        var name = GameObject.Name ?? "";
        var dash = name.IndexOf('-');
        if (dash >= 0 && int.TryParse(name[(dash + 1)..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && id > 0)
        {
            ID = id;
            return;
        }
        Log.Warning("Album button \"" + name + "\" has no number in its name; it stays off");
        var button = GetComponent<Button>();
        if (button != null) button.Interactable = false;
    }
}
