/*
 * Passes the command line to the host, whose awaited result becomes the exit code.
 */
using Zorvan.Services.Host;

return await ServicesHost.RunStandaloneAsync(args);
