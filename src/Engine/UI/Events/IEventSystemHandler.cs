namespace Rookery.Engine.UI.Events;

/// <summary>Marks a component that receives UI events; the event system finds handlers by the interfaces deriving from this one.</summary>
public interface IEventSystemHandler
{
}
