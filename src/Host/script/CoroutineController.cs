using Common.Template;

namespace Common.Utils;

/// <summary>
/// The global frame-task runner: tasks started on <c>CoroutineController.Instance</c> live on "UGlobalGameObject"
/// and outlive whatever started them; they stop when they end or the app quits.
/// </summary>
public sealed class CoroutineController : UGlobalSingleton<CoroutineController>
{
}
