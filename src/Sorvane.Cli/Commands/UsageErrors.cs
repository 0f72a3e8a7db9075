/*
 * Describes a failed parse in one line for the user. Describe adds the command's path and a help
 * hint around the text from Reason, which looks at unmatched tokens first, then at the parser's
 * errors, and falls back to the first error's own message.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Sorvane.Cli.Commands;

/// <summary>Turns the parser's errors into one plain line: "sorvane: COMMAND: reason (see 'sorvane COMMAND --help')".</summary>
internal static class UsageErrors
{
    public static string Describe(ParseResult parse)
    {
        ArgumentNullException.ThrowIfNull(parse);
        var command = parse.CommandResult.Command;
        string path = CliCommand.PathOf(command);
        string reason = Reason(parse, command);
        // The root command has an empty path, so its hint is "sorvane --help"; a path of "midi
        // info" gives "sorvane midi info --help".
        string hint = path.Length == 0 ? "sorvane --help" : "sorvane " + path + " --help";
        return "sorvane: " + (path.Length == 0 ? "" : path + ": ") + reason + " (see '" + hint + "')";
    }

    private static string Reason(ParseResult parse, Command command)
    {
        if (parse.UnmatchedTokens.Count > 0)
        {
            string token = parse.UnmatchedTokens[0];
            // The length test leaves a lone "-" to be reported as an ordinary token.
            if (token.Length > 1 && token[0] == '-') return "unknown option '" + token + "'";
            // A command with sub-commands and no arguments of its own can only take a stray word
            // as a mistyped command name.
            if (command.Subcommands.Count > 0 && command.Arguments.Count == 0)
                return (command is RootCommand ? "unknown command '" : "unknown sub-command '") + token + "'";
            return "unexpected argument '" + token + "'";
        }
        foreach (var error in parse.Errors)
        {
            switch (error.SymbolResult)
            {
                // An option's value can also appear as an argument result; the parent test leaves
                // that to the next case, which names the option.
                case ArgumentResult { Argument: var a } ar when ar.Tokens.Count == 0 && ar.Parent is not OptionResult:
                    return "missing " + a.Name;
                case OptionResult { Option: var o } opt when opt.Tokens.Count == 0 && o.Arity.MinimumNumberOfValues > 0:
                    return o.Name + " needs a value" + (string.IsNullOrEmpty(o.HelpName) ? "" : " (" + o.HelpName + ")");
                case CommandResult cr when cr.Command.Subcommands.Count > 0 && cr.Command.Action is null:
                    return "missing sub-command (" + string.Join(", ", cr.Command.Subcommands.Where(s => !s.Hidden).Select(s => s.Name)) + ")";
            }
        }
        // Errors the commands add themselves are already plain; the parser's own end with a full stop.
        return parse.Errors.Count > 0 ? parse.Errors[0].Message.TrimEnd('.') : "wrong usage";
    }
}
