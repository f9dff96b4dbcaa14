using Game.GlobalComponent;
using Game.Serialization;

namespace Game.DialogSystem;

/// <summary>A short dialog: lines in order, each spoken by a named actor. Two dialogs of one name are one dialog for the queue.</summary>
[TypeTagAllowed]
public class Dialog
{
    public string DialogName = "";

    /// <summary>Editor flag of the dialog library.</summary>
    public bool SaveDialog;

    public DialogReplica[] Replics = Array.Empty<DialogReplica>();

    /// <summary>One line: who speaks and what (may hold line breaks).</summary>
    [TypeTagAllowed]
    public class DialogReplica
    {
        public string Actor = "";
        public string Replica = "";

        public DialogReplica()
        {
        }

        public DialogReplica(string actor, string replica)
        {
            Actor = actor;
            Replica = replica;
        }
    }

    public Dialog()
    {
    }

    public Dialog(string name, params DialogReplica[] lines)
    {
        DialogName = name;
        Replics = lines;
    }

    /// <summary>The dialog text form: the serializer's JSON of the record, with its type tag.</summary>
    public string ToJson() => PelornSerializier.JSONSerialize(this);

    /// <summary>
    /// Reads a dialog text. Text that is not JSON raises a <see cref="FormatException"/>; JSON that is not a dialog gives
    /// null.
    /// </summary>
    public static Dialog? Parse(string json) => PelornSerializier.JSONDeserialize<Dialog>(json);
}
