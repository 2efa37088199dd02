namespace KilnEngine.UI;

/// <summary>Marks components that receive UI events; the event system delivers to every enabled receiver of a node.</summary>
public interface IUiEventReceiver { }
