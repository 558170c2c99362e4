using Quarl.UI;

namespace Vuvuzod.Widgets;

/// <summary>A marker component that templates carry; it has no fields and does nothing by itself.</summary>
public class SortingOrderModifier : UIComponent
{
}
