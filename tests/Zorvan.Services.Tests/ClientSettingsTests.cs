/*
 * Checks who may fetch the words a game needs to sign its requests: a caller with no token or a
 * made-up one gets 401, a signed-in user gets the host's configured words. The last step creates a
 * game to show that such a request is accepted.
 */
using System.Net;
using System.Net.Http.Json;
using Zorvan.Services.Tests.Support;
using Zorvan.Wire;

namespace Zorvan.Services.Tests;

public sealed class ClientSettingsTests
{
    [Fact]
    public async Task A_signed_in_game_gets_the_request_words_and_nobody_else_does()
    {
        await using var host = await TestHost.StartAsync();
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Http.GetAsync(ClientWords.Path)).StatusCode);
        // The header has the right form, so it is the token itself that is refused.
        using var forged = new HttpRequestMessage(HttpMethod.Get, ClientWords.Path);
        forged.Headers.TryAddWithoutValidation("Authorization", "Bearer not-a-token");
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.Http.SendAsync(forged)).StatusCode);

        var user = await host.SignUpAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, ClientWords.Path);
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + user.Token);
        using var reply = await host.Http.SendAsync(request);
        var words = await reply.Content.ReadFromJsonAsync<ClientWords>();
        // Compared with the running host's settings, so the test does not depend on particular
        // values.
        Assert.Equal(host.Settings.FunctionsSharedWord, words!.FunctionsSharedWord);
        Assert.Equal(host.Settings.FunctionsTestWord, words.FunctionsTestWord);
        // With the word it was handed, the game's request is accepted.
        Assert.Matches("^[A-Z0-9]{6}$", await host.CreateGameAsync(user, GameIds.Kelthar));
    }
}
