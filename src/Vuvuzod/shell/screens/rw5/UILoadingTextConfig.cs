using System.Runtime.CompilerServices;
using Quarl;

// RW5, not Vuvuzod.Shell like the rest of the folder: the client gives these screens a namespace of
// their own, and it stays whatever folder they sit in.
namespace RW5;

/// <summary>The texts and titles of the extraction slide show, read from its bundle.</summary>
public sealed class UILoadingTextConfig : DataAsset
{
    /// <summary>The data-asset type name the slide-show bundle uses.</summary>
    public const string DataTypeName = "UILoadingTextConfig";

    public List<string> textList = [];
    public List<string> titleList = [];

    public List<string> GetTextList() => textList;
    public List<string> GetTitleList() => titleList;

#pragma warning disable CA2255 // the package's slide-show bundle names this type before any other client code runs
    [ModuleInitializer]
    internal static void RegisterOnLoad() => DataAssetTypes.Register<UILoadingTextConfig>(DataTypeName);
#pragma warning restore CA2255
}
