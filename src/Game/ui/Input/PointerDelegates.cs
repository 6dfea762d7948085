using Engine;

namespace Duvenor.Runtime.UI;

/// <summary>A pointer report of a listener: its own transform and the pointer's event data.</summary>
public delegate void BaseEventDelegate(Transform trans, UIPointerEventData eventData);

/// <summary>A long-press report of a listener: its own transform and the seconds the report covers.</summary>
public delegate void LongPressDelegate(Transform trans, float seconds);
