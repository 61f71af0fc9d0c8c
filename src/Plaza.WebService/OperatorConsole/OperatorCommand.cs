/*
 * Manages console operators from the command line, without starting the web service. RunAsync
 * takes the verb from the second argument, layers the configuration, checks the arguments, and
 * only then opens the database and calls OperatorStore. It returns 0 on success, 1 when the
 * operator to remove does not exist, and 2 for bad input, with the reason on the error writer.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Plaza.WebService.Metrics;
using Plaza.WebService.Storage;

namespace Plaza.WebService.OperatorConsole;

/// <summary>
/// "operator add --name NAME --role moderator|admin" (the password is read from standard input),
/// "operator remove --name NAME" and "operator list", on the database that the service's settings name.
/// </summary>
public static class OperatorCommand
{
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] == "operator";

    /// <summary>Runs the command; the exit code is 0 when it did what was asked.</summary>
    public static async Task<int> RunAsync(string[] args, TextReader input, TextWriter output, TextWriter error)
    {
        string verb = args.Length > 1 ? args[1] : "";
        // Later sources win, so an argument overrides an environment variable, which overrides
        // appsettings.json. The slice skips "operator" and the verb; for a lone "operator" the
        // start is Min(2, 1) = 1, which gives an empty slice instead of an exception.
        IConfiguration config = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("PLAZA__")
            .AddCommandLine(args[Math.Min(2, args.Length)..])
            .Build();
        string name = (config["name"] ?? "").Trim();
        // The name is checked after trimming, so only spaces count as empty. An unknown verb skips
        // this check and the role check and ends at the usage text.
        if (verb is "add" or "remove" && (name.Length is 0 or > 64 || name.Any(char.IsControl)))
        {
            await error.WriteLineAsync("operator: --name NAME is required (at most 64 characters)").ConfigureAwait(false);
            return 2;
        }
        string role = config["role"] ?? "";
        if (verb == "add" && !Operator.IsRole(role))
        {
            await error.WriteLineAsync("operator add: --role must be moderator or admin").ConfigureAwait(false);
            return 2;
        }
        if (verb is not ("add" or "remove" or "list"))
        {
            await error.WriteLineAsync("usage: operator add --name NAME --role moderator|admin (password on standard input) | operator remove --name NAME | operator list").ConfigureAwait(false);
            return 2;
        }

        await using Database database = Database.Open(config, NullLogger.Instance, new ServiceMetrics().CommitSeconds);
        var store = new OperatorStore(database, TimeProvider.System);
        switch (verb)
        {
            case "add":
                // End of input reads as an empty password and fails the length check. Spaces are
                // kept, since they may belong to the password.
                string password = (await input.ReadLineAsync().ConfigureAwait(false) ?? "").TrimEnd('\r', '\n');
                if (password.Length < OperatorStore.MinPassword)
                {
                    await error.WriteLineAsync($"operator add: the password on standard input must have at least {OperatorStore.MinPassword} characters").ConfigureAwait(false);
                    return 2;
                }
                // Adding an existing name replaces its role and password and clears its failures
                // and lockout, so this also serves as a password reset.
                await store.AddAsync(name, role, password).ConfigureAwait(false);
                await output.WriteLineAsync($"operator {name} ({role}) saved").ConfigureAwait(false);
                return 0;
            case "remove":
                int removed = await store.RemoveAsync(name).ConfigureAwait(false);
                await (removed > 0 ? output : error).WriteLineAsync(removed > 0 ? $"operator {name} removed" : $"operator {name} does not exist").ConfigureAwait(false);
                return removed > 0 ? 0 : 1;
            // Only "list" gets here, as other verbs were turned away above. Creation times print
            // in UTC.
            default:
                foreach (Operator op in await store.ListAsync().ConfigureAwait(false))
                {
                    await output.WriteLineAsync($"{op.Name}\t{op.Role}\t{DateTimeOffset.FromUnixTimeMilliseconds(op.Created):yyyy-MM-dd HH:mm}").ConfigureAwait(false);
                }
                return 0;
        }
    }
}
