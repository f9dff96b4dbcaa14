using System.Numerics;
using Tessaro.Character.Utils;

namespace Tessaro.Character.Config;

// The rows of the live tuning window: every mode's parameters, editable in place, and the transition times.
public partial class Config
{
    public const string AllModes = "All";

    [NonSerialized] public Vector2 scrolling;
    [NonSerialized] public Vector2 WindowPos = new(10f, 10f);
    [NonSerialized] public Vector2 WindowSize = new(400f, 800f);

    /// <summary>Entry of the mode filter: 0 shows every mode, n the n-th.</summary>
    [NonSerialized] public int modeIndex;

    [NonSerialized] public bool showTransitions;

    private string[] filterLabels = Array.Empty<string>();

    /// <summary>
    /// Draws the rows into the current automatic layout (a GUI callback): a scroll view with the mode filter, a
    /// header and one row per parameter of each shown mode, then the transition times when asked. An edit is
    /// written into its mode at once; the rest of that mode's rows wait for the next pass.
    /// </summary>
    public void GUIWindow(int id)
    {
        EnsureLoaded();
        if (Params == null || Params.Count == 0) return;
        scrolling = Engine.GuiLayout.BeginScrollView(scrolling);
        if (filterLabels.Length != Params.Count + 1)
        {
            filterLabels = new string[Params.Count + 1];
            filterLabels[0] = AllModes;
            for (int i = 0; i < Params.Count; i++) filterLabels[i + 1] = Params.GetAt(i).Key;
        }
        GUIUtils.Selection("Show modes", filterLabels, ref modeIndex);
        if ((uint)modeIndex >= (uint)filterLabels.Length) modeIndex = 0;
        for (int m = 0; m < Params.Count; m++)
        {
            var (name, mode) = Params.GetAt(m);
            if (modeIndex != 0 && filterLabels[modeIndex] != name) continue;
            GUIUtils.Separator(name, 23f);
            GUIUtils.Owner = mode;
            for (int k = 0; k < mode.Count; k++)
            {
                var (key, p) = mode.GetAt(k);
                if (Row(name, key, p)) break;
            }
        }
        if (Params.Count > 1)
        {
            if (!showTransitions) GUIUtils.Separator("", 1f);
            GUIUtils.Toggle("Show transitions", ref showTransitions);
            if (showTransitions)
            {
                GUIUtils.Separator("Transitions", 23f);
                for (int m = 0; m < Params.Count; m++)
                {
                    string name = Params.GetAt(m).Key;
                    if (!Transitions!.TryGetValue(name, out float t)) continue;
                    if (GUIUtils.SliderEdit(name, 0f, 2f, ref t))
                    {
                        Transitions[name] = t;
                        break;
                    }
                }
            }
        }
        Engine.GuiLayout.EndScrollView();
    }

    // One row; true when it changed its parameter.
    private bool Row(string mode, string key, Param p)
    {
        switch (p)
        {
            case BoolParam b:
                bool flag = b.value;
                if (!GUIUtils.Toggle(key, ref flag)) return false;
                SetBool(mode, key, flag);
                return true;
            case RangeParam r:
                float v = r.value;
                if (!GUIUtils.SliderEdit(key, r.min, r.max, ref v)) return false;
                r.value = v;
                return true;
            case Vector3Param v3:
                var vector3 = v3.value;
                if (!GUIUtils.Vector3(key, ref vector3)) return false;
                SetVector3(mode, key, vector3);
                return true;
            case Vector2Param v2:
                var vector2 = v2.value;
                if (!GUIUtils.Vector2(key, ref vector2)) return false;
                SetVector2(mode, key, vector2);
                return true;
            case StringParam s:
                string text = s.value;
                if (!GUIUtils.String(key, ref text)) return false;
                SetString(mode, key, text);
                return true;
            case SelectionParam sel:
                int index = sel.index;
                if (!GUIUtils.Selection(key, sel.value, ref index)) return false;
                SetSelection(mode, key, index);
                return true;
        }
        return false;
    }
}
