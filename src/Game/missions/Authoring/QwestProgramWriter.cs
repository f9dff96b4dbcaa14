/*
 * Turns a loaded quest list into C# statements that rebuild it, and gives GameEventManager a
 * command that saves this text to a file. Write first names the quests and tasks, then writes them
 * quest by quest: Members writes value fields through Literal, and Links writes the references
 * between tasks. Literal and Members call each other, so nested objects come out as nested
 * initializers. References become separate statements because they need variables that are already
 * declared. The two name dictionaries decide what can be referred to: a link to an object without
 * a name is left out.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using Engine;

namespace Game.GlobalComponent.Qwest;

/// <summary>
/// The developer export: a loaded quest list written out as program statements that build it again (each task, then
/// the links between tasks, then each quest with its values, its parent and its follow-ups), the way the built-in
/// list in code is written. Public fields only, as the stored list holds them.
/// </summary>
public static class QwestProgramWriter
{
    /// <summary>
    /// The list and each quest's TasksList and QwestTree must not be null; null entries inside the
    /// latter two are skipped.
    /// </summary>
    public static string Write(IReadOnlyList<Qwest> quests)
    {
        var sb = new StringBuilder();
        var questNames = new Dictionary<Qwest, string>(ReferenceEqualityComparer.Instance);
        var taskNames = new Dictionary<BaseTask, string>(ReferenceEqualityComparer.Instance);
        // Naming covers the whole list before anything is written, so a parent or follow-up is
        // found wherever it stands. The third task of the second quest becomes q1t2.
        for (int i = 0; i < quests.Count; i++)
        {
            questNames[quests[i]] = "q" + i;
            for (int j = 0; j < quests[i].TasksList.Length; j++)
                if (quests[i].TasksList[j] is { } t) taskNames[t] = "q" + i + "t" + j;
        }
        sb.Append("var list = new List<Qwest>();\n");
        foreach (var q in quests)
        {
            string name = questNames[q];
            // Null entries are dropped, but the other tasks keep the number of their place: { A,
            // null, B } in quest 0 gives q0t0 and q0t2, and the constructor gets two tasks.
            var tasks = q.TasksList.Where(t => t != null).ToList();
            foreach (var t in tasks)
            {
                sb.Append("var ").Append(taskNames[t]).Append(" = new ").Append(t.GetType().Name).Append(" {");
                Members(sb, t, taskNames);
                sb.Append(" };\n");
            }
            // Links wait until the quest's tasks are declared, since NextTask can point further
            // down the array.
            foreach (var t in tasks) Links(sb, t, taskNames);
            sb.Append("var ").Append(name).Append(" = new Qwest(new BaseTask[] { ").Append(string.Join(", ", tasks.Select(t => taskNames[t]))).Append(" }) {");
            Members(sb, q, taskNames);
            sb.Append(" };\n");
            if (q.ParentQwest != null && questNames.TryGetValue(q.ParentQwest, out var parent))
                sb.Append(name).Append(".ParentQwest = ").Append(parent).Append(";\n");
            sb.Append("list.Add(").Append(name).Append(");\n");
        }
        // A separate pass after the last declaration, because a follow-up can stand later in the
        // list than its quest.
        foreach (var q in quests)
            foreach (var next in q.QwestTree)
                if (next != null && questNames.TryGetValue(next, out var n))
                    sb.Append(questNames[q]).Append(".QwestTree.Add(").Append(n).Append(");\n");
        sb.Append("return list;\n");
        return sb.ToString();
    }

    // The value fields of a record; links to tasks and quests come as statements of their own.
    private static void Members(StringBuilder sb, object o, Dictionary<BaseTask, string> tasks)
    {
        bool first = true;
        foreach (var f in o.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
            var t = f.FieldType;
            if (typeof(BaseTask).IsAssignableFrom(t) || t == typeof(Qwest) || t == typeof(BaseTask[]) || t == typeof(List<Qwest>)) continue;
            // A value that Literal cannot write is left out without a message, so the rebuilt
            // object keeps that field's default.
            if (!Literal(f.GetValue(o), t, out string value)) continue;
            // The flag changes once a field is really written, so skipped fields leave no stray
            // comma.
            sb.Append(first ? " " : ", ").Append(f.Name).Append(" = ").Append(value);
            first = false;
        }
    }

    private static void Links(StringBuilder sb, BaseTask t, Dictionary<BaseTask, string> tasks)
    {
        // Reflection also picks up links that a derived kind declares as public fields.
        foreach (var f in t.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!typeof(BaseTask).IsAssignableFrom(f.FieldType) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
            if (f.GetValue(t) is BaseTask link && tasks.TryGetValue(link, out var name))
                sb.Append(tasks[t]).Append('.').Append(f.Name).Append(" = ").Append(name).Append(";\n");
        }
    }

    private static bool Literal(object? v, Type t, out string text)
    {
        text = "null";
        // Null is written for reference types. An empty nullable value type gives false, as
        // Nullable is itself a value type, and its field is left out.
        if (v == null) return !t.IsValueType;
        switch (v)
        {
            case string s:
                // Backslashes are doubled first; done last, this would also double those added for
                // quotes and line breaks.
                text = "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal) + "\"";
                return true;
            case bool b:
                text = b ? "true" : "false";
                return true;
            case int i:
                text = i.ToString(CultureInfo.InvariantCulture);
                return true;
            case float f:
                text = Float(f);
                return true;
            case Enum e:
                text = e.GetType().Name + "." + e;
                return true;
            case Vector3 p:
                text = "new Vector3(" + Float(p.X) + ", " + Float(p.Y) + ", " + Float(p.Z) + ")";
                return true;
            case Quaternion r:
                text = "new Quaternion(" + Float(r.X) + ", " + Float(r.Y) + ", " + Float(r.Z) + ", " + Float(r.W) + ")";
                return true;
            case Array a:
                var items = new List<string>();
                foreach (var item in a)
                {
                    // One item that cannot be written fails the whole array, so items never shift
                    // to another index.
                    if (!Literal(item, a.GetType().GetElementType()!, out string s)) return false;
                    items.Add(s);
                }
                text = "new " + a.GetType().GetElementType()!.Name + "[] { " + string.Join(", ", items) + " }";
                return true;
        }
        if (t.IsClass && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var sb = new StringBuilder("new ").Append(t.Name).Append(" {");
            Members(sb, v, new Dictionary<BaseTask, string>());
            text = sb.Append(" }").ToString();
            return true;
        }
        return false;
    }

    /// <summary>
    /// R gives digits that read back as the same float, and the invariant culture keeps the dot on
    /// systems with a decimal comma: 2.5 becomes 2.5f.
    /// </summary>
    private static string Float(float f) => f.ToString("R", CultureInfo.InvariantCulture) + "f";
}

public partial class GameEventManager
{
    /// <summary>The developer export's file, relative to the working folder.</summary>
    public const string GeneratedLevelsPath = "Assets/test.txt";

    /// <summary>Developer command: writes the loaded quests as program statements that build them again.</summary>
    public void GenerateLevels(string path = GeneratedLevelsPath)
    {
        string? dir = Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The text is complete before the file is opened, so an exception in Write leaves an
        // earlier export as it was.
        File.WriteAllText(path, QwestProgramWriter.Write(allQwests));
        Log.Info("GameEventManager: " + allQwests.Count + " quests written to " + path);
    }
}
