/*
 * Collects the faults of a quest list as lines of text and carries on after each one, so a single
 * run reports many. ValidateText parses stored text and hands the result to Validate, which checks
 * the quests and passes their tasks to Tasks; both send dialog texts through Dialog. They append
 * to one shared list, and an empty list means that no fault was found. Links are judged by object
 * identity against sets that are filled before the checks begin.
 */
using System.Globalization;
using System.Numerics;
using Game.DialogSystem;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// Checks a quest list before the game runs it: names unique, every quest with tasks, links only inside their quest,
/// parents and follow-ups agreeing, numbers finite, dialog texts readable, and every drive task able to fall back
/// (without a previous task a failure would resolve the quest and pay it). Each fault is one line naming the quest
/// and the task.
/// </summary>
public static class QwestValidator
{
    /// <summary>The faults of a stored list's text (one line for text that is not a quest list).</summary>
    public static List<string> ValidateText(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new List<string> { "the quest list is empty" };
        List<Qwest>? list;
        try
        {
            // A FormatException becomes a fault line; other exceptions go on to the caller.
            list = PelornSerializier.JSONDeserialize<List<Qwest>>(text);
        }
        catch (FormatException e)
        {
            return new List<string> { "the quest list is not readable JSON: " + e.Message };
        }
        return list == null ? new List<string> { "the text holds no quest list" } : Validate(list);
    }

    public static List<string> Validate(IReadOnlyList<Qwest?> quests)
    {
        var faults = new List<string>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var inList = new HashSet<Qwest>(ReferenceEqualityComparer.Instance);
        // Filled completely before the checks, so a parent or follow-up that stands later in the
        // list is found too.
        foreach (var q in quests)
            if (q != null) inList.Add(q);
        for (int i = 0; i < quests.Count; i++)
        {
            var q = quests[i];
            if (q == null)
            {
                faults.Add(At(i) + " is empty");
                continue;
            }
            string where = "quest '" + q.Name + "'";
            // A blank name is reported and does not enter the set, so two unnamed quests are not
            // also called duplicates. The comparison is ordinal: "Race" and "race" are two names.
            if (string.IsNullOrWhiteSpace(q.Name)) faults.Add(At(i) + " has no name");
            else if (!names.Add(q.Name)) faults.Add(where + ": the name is used twice");
            if (q.Rewards == null) faults.Add(where + ": no reward record");
            // NaN is not below zero, so the range test alone would accept it; the finite test
            // catches it. Zero passes.
            if (!float.IsFinite(q.TimerValue) || q.TimerValue < 0f) faults.Add(where + ": the countdown is not a time");
            if (!Finite(q.StartPosition)) faults.Add(where + ": the start position is not a point");
            if (q.MMMarkId < -1) faults.Add(where + ": the map mark index is below -1");
            Dialog(q.StartDialog, where + ": the start dialog", faults);
            Dialog(q.EndDialog, where + ": the end dialog", faults);
            // One message covers two cases: the parent is missing from the list, or it is there
            // but its QwestTree lacks this quest. The parent's tree is read just in the second
            // case.
            if (q.ParentQwest != null && (!inList.Contains(q.ParentQwest) || !q.ParentQwest.QwestTree.Contains(q)))
                faults.Add(where + ": its parent '" + q.ParentQwest.Name + "' does not list it as a follow-up");
            if (q.QwestTree == null) faults.Add(where + ": no follow-up list");
            else
                foreach (var next in q.QwestTree)
                    if (next == null || !inList.Contains(next)) faults.Add(where + ": a follow-up is not in the quest list");
            Tasks(q, where, faults);
        }
        return faults;
    }

    private static void Tasks(Qwest q, string where, List<string> faults)
    {
        var tasks = q.TasksList;
        if (tasks == null || tasks.Length == 0)
        {
            faults.Add(where + ": it has no task");
            return;
        }
        // A link must lead to one of these very objects; a task of another quest, or a copy with
        // equal values, is a fault.
        var own = new HashSet<BaseTask>(ReferenceEqualityComparer.Instance);
        foreach (var t in tasks)
            if (t != null) own.Add(t);
        for (int i = 0; i < tasks.Length; i++)
        {
            var t = tasks[i];
            // The number is the zero-based place in TasksList, empty entries counted, so it can be
            // used directly to find the task.
            string task = where + ", task " + i.ToString(CultureInfo.InvariantCulture);
            if (t == null)
            {
                faults.Add(task + " is empty (an unknown kind?)");
                continue;
            }
            task += " (" + t.GetType().Name + ")";
            if (t.NextTask != null && !own.Contains(t.NextTask)) faults.Add(task + ": the next task is not a task of this quest");
            if (t.PrevTask != null && !own.Contains(t.PrevTask)) faults.Add(task + ": the previous task is not a task of this quest");
            if (t is CounterTask c && c.ReturnTask != null && !own.Contains(c.ReturnTask)) faults.Add(task + ": the return task is not a task of this quest");
            // Without one, the first round would end the whole quest.
            if (t is CounterTask { ReturnTask: null, TaskChecksCount: > 1 }) faults.Add(task + ": a counter task needs a return task to go round again");
            // The position alone is checked here; the target rotation is not looked at.
            if (t is TeleportPlayerToPositionTask tp && !Finite(tp.targetPosition)) faults.Add(task + ": the teleport target is not a place");
            if (!float.IsFinite(t.AdditionalTimer) || t.AdditionalTimer < 0f) faults.Add(task + ": the additional time is not a time");
            if (t is DriveToPointTask d)
            {
                if (t.PrevTask == null) faults.Add(task + ": a drive task needs a previous task to fall back to");
                // The radius must be above zero: 0 is a fault and 0.5 passes. NaN needs the finite
                // test, as it would get through the comparison.
                if (!Finite(d.PointPosition) || !float.IsFinite(d.PointRadius) || d.PointRadius <= 0f) faults.Add(task + ": the point is not a place with a radius");
            }
            if (t is ReachPointTask r && !Finite(r.PointPosition)) faults.Add(task + ": the point is not a place");
            Dialog(t.DialogData, task + ": the start dialog", faults);
            Dialog(t.EndDialogData, task + ": the end dialog", faults);
            if (t is LeaveACarAtPointTask l) Dialog(l.AtPointDialog, task + ": the arrival dialog", faults);
        }
    }

    private static void Dialog(string? text, string what, List<string> faults)
    {
        // Text up to and including the minimum length counts as no dialog. BaseTask.StartDialog
        // plays longer ones, so short text is neither parsed nor reported.
        if (string.IsNullOrEmpty(text) || text.Length <= Qwest.MinCharDialogLength) return;
        try
        {
            // The full name is needed because plain Dialog means this method inside the class.
            var d = Game.DialogSystem.Dialog.Parse(text);
            if (d == null) faults.Add(what + " is not a dialog");
            else if (d.Replics == null || d.Replics.Length == 0) faults.Add(what + " has no lines");
        }
        catch (FormatException e)
        {
            faults.Add(what + " is not readable JSON: " + e.Message);
        }
    }

    /// <summary>
    /// One NaN or infinite component is enough to reject the vector.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Counts from zero, for entries without a name to show: the first is "quest 0".
    /// </summary>
    private static string At(int i) => "quest " + i.ToString(CultureInfo.InvariantCulture);
}
