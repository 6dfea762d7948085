using System.Diagnostics;
using System.Text;
using Duvenor.Runtime.Services;

namespace Duvenor.Runtime.Core;

/// <summary>
/// Desktop process runners for tools. The program is always started directly with an argument list, never
/// through a shell, so nothing in an argument is interpreted; redirected output is drained asynchronously so a
/// chatty child cannot fill a pipe and hang.
/// </summary>
public static class ShellHelper
{
    private static StringBuilder? ms_log;
    private static StringBuilder? ms_error;

    /// <summary>Runs the program in the folder with our console, waits for it, returns its exit code (-1 when it could not start).</summary>
    public static int ProcessCommand(string command, string argument, string workingdir) =>
        ProcessCommand(command, ProcessArguments.Split(argument), workingdir);

    public static int ProcessCommand(string command, IReadOnlyList<string> arguments, string workingdir)
    {
        var psi = ProcessArguments.StartInfo(command, arguments);
        if (!string.IsNullOrEmpty(workingdir)) psi.WorkingDirectory = workingdir;
        try
        {
            using var process = Process.Start(psi);
            if (process is null) return -1;
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (Exception e)
        {
            Log.Error("ProcessCommand {0} failed: {1}", command, e.Message);
            return -1;
        }
    }

    /// <summary>
    /// Runs the program, collecting its non-empty output and error lines, and waits for it. Any error text makes
    /// it fail with "Process Failed:\n" and that text; otherwise it answers the collected output.
    /// </summary>
    public static string ProcessCommandEx(string command, string argument) =>
        ProcessCommandEx(command, ProcessArguments.Split(argument));

    public static string ProcessCommandEx(string command, IReadOnlyList<string> arguments)
    {
        var psi = ProcessArguments.StartInfo(command, arguments);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.StandardOutputEncoding = Encoding.UTF8;
        psi.StandardErrorEncoding = Encoding.UTF8;
        var log = ms_log = new StringBuilder();
        var error = ms_error = new StringBuilder();
        try
        {
            using var process = new Process { StartInfo = psi };
            // Both handlers run on pool threads, each serialised on its own stream; each locks its own buffer.
            process.OutputDataReceived += (_, e) =>
            {
                if (string.IsNullOrEmpty(e.Data)) return;
                lock (log) log.AppendLine(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (string.IsNullOrEmpty(e.Data)) return;
                lock (error) error.AppendLine(e.Data);
            };
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Without a time-out this also waits until both streams reached their end.
            process.WaitForExit();
            string errorText, logText;
            lock (error) errorText = error.ToString();
            lock (log) logText = log.ToString();
            if (errorText.Length > 0) throw new InvalidOperationException(string.Format("Process Failed:\n{0}", errorText));
            return logText;
        }
        finally
        {
            ms_log = null;
            ms_error = null;
        }
    }
}

/// <summary>Runs a program without a window, its streams redirected and drained, and answers its exit code.</summary>
public static class CmdProcesser
{
    /// <summary>The exit code, or -1 when the program could not be started.</summary>
    public static int processCommand(string command, string argument) =>
        processCommand(command, ProcessArguments.Split(argument));

    public static int processCommand(string command, IReadOnlyList<string> arguments)
    {
        var psi = ProcessArguments.StartInfo(command, arguments);
        psi.CreateNoWindow = true;
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.StandardOutputEncoding = Encoding.UTF8;
        psi.StandardErrorEncoding = Encoding.UTF8;
        try
        {
            using var process = new Process { StartInfo = psi };
            // Nothing is kept, but both streams are read so the child never blocks on a full pipe.
            process.OutputDataReceived += static (_, _) => { };
            process.ErrorDataReceived += static (_, _) => { };
            process.Start();
            // The child gets end-of-input instead of waiting for us.
            process.StandardInput.Close();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit();
            return process.ExitCode;
        }
        catch (Exception e)
        {
            Log.Error("processCommand {0} failed: {1}", command, e.Message);
            return -1;
        }
    }
}

/// <summary>Start settings and argument splitting shared by the process runners.</summary>
public static class ProcessArguments
{
    public static ProcessStartInfo StartInfo(string command, IReadOnlyList<string> arguments)
    {
        var psi = new ProcessStartInfo(command) { UseShellExecute = false };
        for (int i = 0; i < arguments.Count; i++) psi.ArgumentList.Add(arguments[i]);
        return psi;
    }

    /// <summary>
    /// Splits an argument text into arguments: blanks separate, double or single quotes group (and are removed),
    /// a backslash before a quote makes it literal. Any other backslash stays as it is, so Windows paths survive.
    /// </summary>
    public static List<string> Split(string? argument)
    {
        var result = new List<string>();
        if (string.IsNullOrEmpty(argument)) return result;
        var current = new StringBuilder();
        bool inToken = false;
        char quote = '\0';
        for (int i = 0; i < argument.Length; i++)
        {
            char c = argument[i];
            if (c == '\\' && i + 1 < argument.Length && (argument[i + 1] == '"' || argument[i + 1] == '\'')
                && quote != '\'')
            {
                current.Append(argument[++i]);
                inToken = true;
                continue;
            }
            if (quote != '\0')
            {
                if (c == quote) quote = '\0';
                else current.Append(c);
                continue;
            }
            if (c == '"' || c == '\'')
            {
                quote = c;
                inToken = true;
                continue;
            }
            if (char.IsWhiteSpace(c))
            {
                if (inToken)
                {
                    result.Add(current.ToString());
                    current.Clear();
                    inToken = false;
                }
                continue;
            }
            current.Append(c);
            inToken = true;
        }
        if (inToken) result.Add(current.ToString());
        return result;
    }
}
