namespace Vuvuzod.Widgets;

/// <summary>A recycling layout whose children may differ in kind and size: pool names per child, sizes per index.</summary>
public interface IZNLMutableRecyclerLayout : IZNLRecyclerLayout
{
    string GetChildViewPoolName(IZNLRecyclableChildView? childView);
    float GetChildPreferredWidth(int index);
    float GetChildPreferredHeight(int index);
    float GetChildMinWidth(int index);
    float GetChildMinHeight(int index);
    float GetChildFlexibleWidth(int index);
    float GetChildFlexibleHeight(int index);
}
