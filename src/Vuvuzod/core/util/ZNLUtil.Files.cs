namespace Vuvuzod.Core;

public static partial class ZNLUtil
{
    public const int COPY_FILE_ERR_UNAUTHORIZED_ACCESS = 8000;
    public const int COPY_FILE_ERR_BAD_PATH = 8001;
    public const int COPY_FILE_ERR_TOO_LONG_PATH = 8002;
    public const int COPY_FILE_ERR_BAD_DIR = 8003;
    public const int COPY_FILE_ERR_MISSING_SRC_FILE = 8004;
    public const int COPY_FILE_ERR_BAD_FILE_FORMAT = 8005;
    public const int COPY_FILE_ERR_BAD_IO = 8006;
    public const int ASYNC_COPY_FILE_ERR_FAILED_REQUEST = 8100;
    public const int CREATE_DATA_DIR_ERR_BAD_PATH = 8200;
    public const int CREATE_DATA_DIR_ERR_BAD_PARENT = 8201;
    public const int CREATE_DATA_DIR_ERR_SYSTEM = 8202;

    /// <summary>A text file of the application content; logged and returned as it came when it is empty or missing.</summary>
    public static string? GetFileTextInAppContent(string? fileName) => DataFolderFiles.GetFileTextInAppContent(fileName);
    public static byte[]? GetFileDataInAppContent(string? fileName) => DataFolderFiles.GetFileDataInAppContent(fileName);
    public static string? GetFileTextInDataPath(string? fileName) => DataFolderFiles.GetFileTextInDataPath(fileName);
    public static byte[]? GetFileDataInDataPath(string? fileName) => DataFolderFiles.GetFileDataInDataPath(fileName);
    public static void SaveTextToDataPath(string? fileName, string? text) => DataFolderFiles.SaveTextToDataPath(fileName, text);
    public static void SaveDataToDataPath(string? fileName, byte[]? data) => DataFolderFiles.SaveDataToDataPath(fileName, data);
    public static void DeleteFileInDataPath(string? fileName) => DataFolderFiles.DeleteFileInDataPath(fileName);

    /// <summary>
    /// Creates a directory under the data folder (a relative path is taken from there). The path is
    /// normalised before the containment test, so "a/../../x" cannot leave the data folder.
    /// </summary>
    public static int TryCreateDataDirectory(string? path, ref string? message) => DataFolderFiles.TryCreateDataDirectory(path, ref message);
}
