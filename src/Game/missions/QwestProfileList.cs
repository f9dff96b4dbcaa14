namespace Game.GlobalComponent.Qwest;

/// <summary>Save-profile keys of the quest engine; the progress resets delete them by these names.</summary>
public enum QwestProfileList
{
    QwestStatus = 0,
    QwestArrow = 1,
}
