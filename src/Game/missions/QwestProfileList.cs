using Game.Serialization;

namespace Game.GlobalComponent.Qwest;

/// <summary>Save-profile keys of the quest engine; the progress resets delete them by these names.</summary>
public enum QwestProfileList
{
    QwestStatus = 0,
    QwestArrow = 1,
}

/// <summary>Kinds of the quest pick-ups a collect task drops.</summary>
public enum QwestPickupType
{
    Phone = 0,
    Drug = 1,
    Alcohol = 2,
    Ball = 3,
    Book = 4,
    CameraItem = 5,
    Case = 6,
    Cigars = 7,
    CrossItem = 8,
    DocumentsFolder = 9,
    Dynamics = 10,
    FlashCard = 11,
    Hamster = 12,
    KeyCard = 13,
    Nipple = 14,
    Note_book = 15,
    Paper = 16,
}

/// <summary>
/// The saved quest state: the names of the resolved quests (repeatable ones never enter) and whether the quest arrow
/// shows. Each set writes through the save profile at once. Main thread.
/// </summary>
public static class QwestProfile
{
    private static readonly string StatusKey = nameof(QwestProfileList.QwestStatus);
    private static readonly string ArrowKey = nameof(QwestProfileList.QwestArrow);

    /// <summary>Quest name to true for each resolved quest; a missing or unreadable value reads as empty.</summary>
    public static Dictionary<string, bool> QwestStatus
    {
        // An unreadable value is logged by the profile and read as empty; it stays stored until a quest resolves.
        get => (BaseProfile.HasKey(StatusKey) ? BaseProfile.ResolveValueWitoutDefault<Dictionary<string, bool>>(StatusKey) : null) ?? new Dictionary<string, bool>();
        set => BaseProfile.StoreValue(value ?? new Dictionary<string, bool>(), StatusKey);
    }

    /// <summary>Whether the quest arrow (the static screen mark) shows; on by default.</summary>
    public static bool QwestArrow
    {
        get => BaseProfile.ResolveValue(ArrowKey, true);
        set => BaseProfile.StoreValue(value, ArrowKey);
    }

    /// <summary>Whether a quest of this name is resolved.</summary>
    public static bool IsDone(string name) => QwestStatus.ContainsKey(name);
}
