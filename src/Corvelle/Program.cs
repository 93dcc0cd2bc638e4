/*
 * Hands the arguments to CommandLine.Run and exits with the code it returns.
 */
using Corvelle.Cli;

return CommandLine.Run(args);
