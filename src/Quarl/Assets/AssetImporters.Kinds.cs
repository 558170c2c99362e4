/*
 * Adds the template and font importers as the registry's static constructor ends.
 */
namespace Quarl;

public static partial class AssetImporters
{
    static partial void RegisterPlatformKinds()
    {
        Register(new TemplateImporter());
        Register(new FontImporter());
    }
}
