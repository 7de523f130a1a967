namespace Trevanto.Model;

/// <summary>The developer log the model writes its quoted lines to.</summary>
public interface IModelLog
{
    void info(string message);

    void warning(string message);

    void error(string message);
}
