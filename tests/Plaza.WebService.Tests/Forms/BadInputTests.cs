/*
 * Posts faulty requests to a running service and checks the status of each reply. The Endpoints
 * table holds forms that must succeed as they stand; one theory spoils them field by field, and
 * InjectionTests reuses the same table. The theories first go through ServiceWithDeviceAsync,
 * because their forms name a device that has to exist. The later tests build their own HTTP
 * content, and the last one writes to a socket, to send what the ordinary form helper would not
 * produce.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Plaza.WebService.Tests.Support;

namespace Plaza.WebService.Tests.Forms;

/// <summary>Whatever a client sends is answered with a short text and a 4xx status, never with a 500.</summary>
public sealed class BadInputTests(DefaultService fixture) : IClassFixture<DefaultService>
{
    /// <summary>Each endpoint with a complete, valid form (the device "bad-input-device" exists).</summary>
    public static readonly (string Path, (string Name, string Value)[] Fields)[] Endpoints =
    [
        ("/tarnel/manageuser.php", [("localid", "bad-input-device"), ("version", "20210223"), ("nickname", "Emma"), ("genre", "1"),
            ("body", "2"), ("email", "e@example.org"), ("id2", "0"), ("devicemodel", "Pixel")]),
        ("/tarnel/manageuser.php", [("localid", "bad-input-device"), ("version", "20210223"), ("nickname", "Emma"), ("id2", "1")]),
        ("/tarnel/buy.php", [("localid", "bad-input-device"), ("version", "20210223"), ("nickname", "Emma"), ("object", "reward"),
            ("value", "1")]),
        ("/tarnel/buy.php", [("localid", "bad-input-device"), ("version", "20210223"), ("nickname", "Emma"), ("object", "hair"),
            ("value", "1"), ("color", "2")]),
        ("/tarnel/chat.php", [("nickname", "Emma"), ("myid", "1"), ("message", "Emma:hi"), ("server", "s"), ("localid", "bad-input-device")]),
        ("/tarnel/infoservers.php", [("localid", "bad-input-device"), ("version", "20210223")]),
        ("/tarnel/sqlserver.php", [("version", "20210223"), ("useronline", "3"), ("host", "h.example.org"), ("key", DefaultService.RelayKey)]),
    ];

    /// <summary>
    /// Fields left out of the missing, repeated and non-numeric checks. A bare name is exempt on
    /// every path, while "name@path" is exempt on that path alone: localid is skipped for chat.php
    /// but still tested for buy.php.
    /// </summary>
    private static readonly HashSet<string> Optional = ["message", "localid@/tarnel/chat.php", "key"];

    /// <summary>
    /// Matched by name alone, whatever the path, so a new numeric field is tried with bad numbers
    /// only once its name is added here.
    /// </summary>
    private static readonly HashSet<string> Numeric = ["version", "genre", "body", "id2", "value", "color", "myid", "useronline"];

    private static async Task<RunningService> ServiceWithDeviceAsync(DefaultService fixture, StorageKind storage)
    {
        RunningService service = await fixture.GetAsync(storage);
        await new Player(service, "bad-input-device").RefreshAsync();
        return service;
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Missing_repeated_or_non_numeric_fields_give_400(StorageKind storage)
    {
        RunningService service = await ServiceWithDeviceAsync(fixture, storage);
        foreach ((string path, (string Name, string Value)[] fields) in Endpoints)
        {
            // The untouched form has to succeed first; otherwise a 400 further down could come
            // from some other field and prove nothing about the one being spoiled.
            Assert.Equal(200, (await service.PostAsync(path + "?tick=1", fields)).Status);
            foreach ((string name, string value) in fields)
            {
                // This skips the numeric checks below as well, not just the missing and repeated
                // ones.
                if (Optional.Contains(name) || Optional.Contains(name + "@" + path)) continue;
                Reply missing = await service.PostAsync(path, [.. fields.Where(f => f.Name != name)]);
                // The second copy carries the same value, so a repeat must be refused even when
                // both copies agree.
                Reply twice = await service.PostAsync(path, [.. fields, (name, value)]);
                Assert.True(missing.Status == 400, $"{path} without {name}: {missing.Status} {missing.Text}");
                // The reply has to name the absent field, which also shows that the 400 was given
                // for that field.
                Assert.Contains(name, missing.Text, StringComparison.Ordinal);
                Assert.True(twice.Status == 400, $"{path} with {name} twice: {twice.Status} {twice.Text}");
                if (!Numeric.Contains(name)) continue;
                // Empty, letters, a fraction, a hex prefix, an exponent, and twenty nines, which
                // is beyond even an unsigned 64-bit integer (about 1.8e19).
                foreach (string bad in new[] { "", "x", "1.5", "0x10", "1e3", "99999999999999999999" })
                {
                    // Replaces the value in place, so the order and number of fields stay as in
                    // the valid form.
                    Reply reply = await service.PostAsync(path, [.. fields.Select(f => f.Name == name ? (name, bad) : f)]);
                    Assert.True(reply.Status == 400, $"{path} with {name}={bad}: {reply.Status} {reply.Text}");
                }
            }
        }
    }

    [Theory]
    [OnStorage(StorageKind.Sqlite)]
    [OnStorage(StorageKind.Postgres)]
    public async Task Values_outside_what_the_endpoint_knows_give_4xx(StorageKind storage)
    {
        // The numbers in these forms parse, so the refusal must come from the values themselves.
        // "Hair" differs from the accepted "hair" only in case, and "shirt" comes without a color,
        // which "reward" in Endpoints does not need. The last two rows have an empty localid.
        RunningService service = await ServiceWithDeviceAsync(fixture, storage);
        (string Path, (string, string)[] Fields, int Status)[] cases =
        [
            ("/tarnel/buy.php", [("localid", "bad-input-device"), ("version", "1"), ("nickname", "x"), ("object", "hat"), ("value", "1"), ("color", "0")], 400),
            ("/tarnel/buy.php", [("localid", "bad-input-device"), ("version", "1"), ("nickname", "x"), ("object", "Hair"), ("value", "1"), ("color", "0")], 400),
            ("/tarnel/buy.php", [("localid", "bad-input-device"), ("version", "1"), ("nickname", "x"), ("object", "shirt"), ("value", "1")], 400),
            ("/tarnel/buy.php", [("localid", ""), ("version", "1"), ("nickname", "x"), ("object", "reward"), ("value", "1")], 400),
            ("/tarnel/manageuser.php", [("localid", ""), ("version", "1"), ("nickname", "x"), ("genre", "1"), ("body", "1"), ("email", ""), ("id2", "0"), ("devicemodel", "")], 400),
        ];

        foreach ((string path, (string, string)[] fields, int status) in cases)
        {
            Assert.Equal(status, (await service.PostAsync(path, fields)).Status);
        }
    }

    [Fact]
    public async Task Body_above_4_KB_gives_413()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        (string, string)[] fields = [("localid", "d"), ("version", "1"), ("nickname", "x"), ("genre", "1"), ("body", "1"),
            ("email", new string('e', 4100)), ("id2", "0"), ("devicemodel", "")];
        // Encoded once to bytes, so the sized and the chunked request carry exactly the same body.
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        byte[] body = await form.ReadAsByteArrayAsync();

        Reply sized = await service.SendAsync("/tarnel/manageuser.php", Content(body, chunked: false));
        Reply chunked = await service.SendAsync("/tarnel/manageuser.php", Content(body, chunked: true));
        // The other fields and separators take 71 bytes, so 3900 letters make 3971 bytes, under
        // 4096, while 4100 letters make 4171, over it.
        Reply justFits = await service.PostAsync("/tarnel/manageuser.php", [.. fields.Select(f => f.Item1 == "email" ? ("email", new string('e', 3900)) : f)]);

        Assert.Equal((413, 413, 200), (sized.Status, chunked.Status, justFits.Status));
        // The 4000 lies between the two email lengths: the accepted 3900 letters are not counted,
        // but a stored 4100 would be.
        Assert.Equal(0, await service.CountAsync("SELECT COUNT(*) FROM accounts WHERE email LIKE 'eeee%' AND LENGTH(email) > 4000"));
    }

    private static HttpContent Content(byte[] body, bool chunked)
    {
        HttpContent content = chunked ? new StreamContent(new MemoryStream(body)) : new ByteArrayContent(body);
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        // Assigning null keeps HttpContent from working out the length of the seekable
        // MemoryStream. HttpClient then sends the body chunked, without a Content-Length, so the
        // server can find the excess only while reading.
        if (chunked) content.Headers.ContentLength = null;
        return content;
    }

    [Fact]
    public async Task What_is_not_a_form_post_gives_4xx()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);

        Reply json = await service.SendAsync("/tarnel/buy.php", new StringContent("{\"localid\":\"d\"}", Encoding.UTF8, "application/json"));
        Reply none = await service.SendAsync("/tarnel/buy.php", new ByteArrayContent([]));
        using HttpResponseMessage get = await service.Client.GetAsync("/tarnel/buy.php?tick=1");
        // Mixes broken escapes, empty names, a field without "=" and bytes that are not valid
        // UTF-8; Form sends the text as it stands.
        Reply garbled = await service.SendAsync("/tarnel/manageuser.php", Form("%%%&=&&localid&%ZZ=%C3%28&id2=%FF%FE"));
        Reply multipart = await service.SendAsync("/tarnel/infoservers.php", new MultipartFormDataContent { { new StringContent("d"), "localid" }, { new StringContent("1"), "version" } });

        Assert.Equal((400, 400, HttpStatusCode.MethodNotAllowed), (json.Status, none.Status, get.StatusCode));
        Assert.Equal(400, garbled.Status);
        // Multipart is the exception among these requests: it is a form too, and its two fields
        // are enough for this endpoint.
        Assert.Equal(200, multipart.Status);
    }

    /// <summary>
    /// Skips FormUrlEncodedContent, which would escape each "%" as "%25" and so turn the broken
    /// sequences into valid ones. ASCII is enough because the escapes themselves are plain
    /// characters.
    /// </summary>
    private static ByteArrayContent Form(string body)
    {
        var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
        content.Headers.ContentType = new("application/x-www-form-urlencoded");
        return content;
    }

    [Fact]
    public async Task Broken_http_gets_a_4xx_or_a_closed_connection()
    {
        RunningService service = await fixture.GetAsync(StorageKind.Sqlite);
        // In order: a body of 9 bytes where 100 are announced, a chunk size that is not
        // hexadecimal, and a negative length.
        string[] requests =
        [
            "POST /tarnel/buy.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: 100\r\n\r\nlocalid=d",
            "POST /tarnel/buy.php HTTP/1.1\r\nHost: x\r\nContent-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n\r\nzz\r\n",
            "POST /tarnel/buy.php HTTP/1.1\r\nHost: x\r\nContent-Length: -1\r\n\r\n",
        ];
        foreach (string request in requests)
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, service.Address.Port);
            NetworkStream stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
            // Closes only the sending side, so the answer can still be read. Without it the server
            // could go on waiting for the 91 bytes that the first request still owes.
            client.Client.Shutdown(SocketShutdown.Send);
            string answer;
            try
            {
                // Returns only when the server closes its side, so each broken request must also
                // end its connection.
                answer = await new StreamReader(stream).ReadToEndAsync();
            }
            catch (IOException)
            {
                answer = ""; // reset: the server dropped the connection
            }
            // An empty answer passes, since a dropped connection is allowed. The spaces make the
            // match fit the code in a status line.
            Assert.DoesNotContain(" 500 ", answer, StringComparison.Ordinal);
        }
        using HttpResponseMessage health = await service.Client.GetAsync("/health");
        // Shows that the service still answers after the broken connections.
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }
}
