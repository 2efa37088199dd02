namespace KilnEngine.UI;

/// <summary>Data of every UI event; a receiver may mark it used so later steps of the same frame skip it.</summary>
public class UiEventData
{
    public UiEventData(EventSystem? system) => EventSystem = system;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public Node? SelectedObject => EventSystem?.SelectedObject;
}
