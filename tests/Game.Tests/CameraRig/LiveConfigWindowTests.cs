/*
 * Drives the live tuning window inside a running rig through simulated keys and mouse, and checks
 * its file output in a temporary folder. The save tests point the static Resources.ContentRoot at
 * that folder and must put it back in a finally block, or later tests would look for content in a
 * deleted place. The vector field test needs no window: Rows draws a single GUIUtils row in the
 * GUI pass, and Type clicks into it and enters text frame by frame.
 */
using System.Numerics;
using Engine;
using Tessaro.Character.Config;
using Tessaro.Character.Utils;
using Xunit;

namespace Game.Tests.CameraRig;

/// <summary>The live tuning window: opened by its key, saving to the data folder on its own key only, and a vector field that does not read.</summary>
public sealed class LiveConfigWindowTests
{
    /// <summary>Runs a test's rows in the GUI pass.</summary>
    private sealed class Rows : Component
    {
        /// <summary>
        /// Null until the test assigns it after AddComponent, hence the conditional call in OnGui.
        /// </summary>
        public Action? Draw;

        protected override void OnGui() => Draw?.Invoke();
    }

    private static LiveConfigWindow Window(RigRun run) => run.Rig.GetComponentInChildren<LiveConfigWindow>()!;

    [Fact]
    public void Its_key_opens_the_current_stores_rows_and_its_save_key_writes_the_data_folders_file_but_S_never_does()
    {
        string content = Path.Combine(Path.GetTempPath(), "camera-tuning-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        string shipped = Resources.ContentRoot;
        try
        {
            using var run = new RigRun();
            // Set after the rig is built, so the rig starts with the normal content folder and
            // only the later save and load use the temporary one.
            Resources.ContentRoot = content;
            run.Frames(3);
            var window = Window(run);
            Assert.Null(window.Shown);
            SimulatedInput.TapKey(Key.F2);
            run.Frames(2);
            var store = run.ThirdPerson.Config!;
            Assert.Same(store, window.Shown);

            // An edit that exists only in memory so far; 33 differs from Aim's default of 40, so
            // it can be recognised when read back.
            store.SetFloat("Aim", "FOV", 33f);
            string file = store.DefaultConfigPath;
            Assert.StartsWith(content, file);
            SimulatedInput.TapKey(Key.S);
            run.Frames(2);
            // The window is open while S is tapped, so this rules out S as a save key at the
            // moment it would matter.
            Assert.False(File.Exists(file));
            SimulatedInput.TapKey(Key.F5);
            run.Frames(2);
            Assert.True(File.Exists(file), window.Status);
            Assert.Contains(file, window.Status);

            // The next store of the class reads what was saved.
            var again = new SceneObject("Again").AddComponent<ThirdPersonConfig>();
            // RigRun registered its own text for this config name, so getting 33 shows that the
            // saved values win over it.
            Assert.Equal(33f, again.GetFloat("Aim", "FOV"));

            SimulatedInput.TapKey(Key.F2);
            run.Frames(2);
            Assert.Null(window.Shown);
        }
        finally
        {
            // The rig is declared inside the try block, so it is already disposed when the root is
            // restored and the folder deleted.
            Resources.ContentRoot = shipped;
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void A_save_that_cannot_be_written_is_shown_in_the_window()
    {
        using var run = new RigRun();
        // A file where the folder of the config files should be.
        string content = Path.Combine(Path.GetTempPath(), "camera-tuning-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, "Prefabs"), "in the way");
        string shipped = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = content;
            run.Frames(2);
            var window = Window(run);
            // Calls Save directly, so the window need not be open. The failed write has to end up
            // in Status; an exception passing through would fail the test.
            window.Save(run.ThirdPerson.Config!);
            Assert.StartsWith("Not saved: ", window.Status);
        }
        finally
        {
            Resources.ContentRoot = shipped;
            Directory.Delete(content, true);
        }
    }

    [Fact]
    public void A_vector_field_that_does_not_read_keeps_its_value_and_says_why()
    {
        using var run = new RigRun();
        var v = new Vector3(1f, 2f, 3f);
        string? error = null;
        var rows = new SceneObject("Rows").AddComponent<Rows>();
        rows.Draw = () =>
        {
            GuiLayout.BeginArea(new Rect(0, 0, 400, 200));
            GUIUtils.Vector3("TargetOffset", ref v);
            // Read straight after the row is drawn, on every GUI pass, so it reflects the latest
            // state of this field.
            error = GUIUtils.LastError;
            GuiLayout.EndArea();
        };
        run.Frames(2);
        // The row: a 130-pixel label, then three fields sharing the rest.
        float field = (400f - 130f - 3 * 4f) / 3f;
        // Each field is (400 - 130 - 12) / 3 = 86 wide, which puts the middle of X at 134 + 43 =
        // 177 and the middle of Y at 224 + 43 = 267.
        Type(run, 130f + 4f + field * 0.5f, "5");
        Type(run, 130f + 8f + field * 1.5f, "abc");
        Assert.Equal(new Vector3(5f, 2f, 3f), v);
        Assert.NotNull(error);
        Assert.Contains("'abc' is not a number", error);
        // A valid number in the same field must both store the value and clear the error.
        Type(run, 130f + 8f + field * 1.5f, "-4.5");
        Assert.Equal(new Vector3(5f, -4.5f, 3f), v);
        Assert.Null(error);
    }

    /// <summary>
    /// Replaces the text of the field at x in the top row. Moving, pressing and releasing get a
    /// frame each so that the GUI sees them as separate events. Six backspaces are more than the
    /// longest text used here needs.
    /// </summary>
    private static void Type(RigRun run, float x, string text)
    {
        SimulatedInput.MoveMouse(Gui.GuiToScreen(new Vector2(x, 10f)));
        run.Frames(1);
        SimulatedInput.PressMouse();
        run.Frames(1);
        SimulatedInput.ReleaseMouse();
        run.Frames(1);
        for (int i = 0; i < 6; i++)
        {
            SimulatedInput.TapKey(Key.Backspace);
            run.Frames(2);
        }
        SimulatedInput.TypeText(text);
        run.Frames(1);
        SimulatedInput.TapKey(Key.Enter);
        run.Frames(2);
        // Input left in the queue would spill into the next call, so this checks that the frames
        // run above used it all up.
        Assert.Equal(0, SimulatedInput.PendingCount);
    }
}
