using System.Globalization;

namespace Vuvuzod.Core;

/// <summary>
/// A coded error: its own code, the code of its cause and an optional inner error, so an outer
/// operation can wrap the failure of the one it called and the cause survives as the inner code.
/// Lua sees it as <see cref="ErrorCodeString"/> (codes outermost first, joined by ":").
/// </summary>
public class ZNLBaseException : Exception
{
    protected readonly int m_errorCode;
    protected readonly int m_innerCode;

    public ZNLBaseException(int code, int innerCode, string? message) : this(code, innerCode, message, null) { }

    public ZNLBaseException(int code, int innerCode, string? message, Exception? innerException) : base(message, innerException)
    {
        m_errorCode = code;
        m_innerCode = innerCode;
        if (innerCode == 0 && innerException is ZNLBaseException coded) m_innerCode = coded.ErrorCode;
    }

    public ZNLBaseException(int code, string? message) : this(code, 0, message, null) { }

    public ZNLBaseException(int code, string? message, Exception? innerException) : this(code, 0, message, innerException) { }

    public int ErrorCode => m_errorCode;

    public int InnerCode => m_innerCode;

    public int InnerExceptionInnerCode => InnerException is ZNLBaseException coded ? coded.InnerCode : 0;

    public string ErrorCodeString => string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}", ErrorCode, InnerCode, InnerExceptionInnerCode);

    private string OwnMessage => base.Message;

    /// <summary>The own message, then every inner message on its own line, outermost first.</summary>
    public override string Message => InnerException is { } inner ? OwnMessage + "\n" + inner.Message : OwnMessage;

    public override string ToString() => ErrorCodeString + " " + Message;
}
