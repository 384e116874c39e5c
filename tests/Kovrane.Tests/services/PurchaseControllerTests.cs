/*
 * Drives purchases through the running app, from a click or a store delivery to the verdict of a
 * local verification server, and checks what ends up in the profile, the store, the event files
 * and the log. Shop sets the server's address, starts the app, adds a product and runs the first
 * frames; a test then clicks or delivers, and AwaitVerdicts steps frames until the replies have
 * been handled. Handlers on static events collect successes, failures and validated purchases in
 * fields, and Dispose has to remove them again. Further tests cover how the settings' catalogue is
 * merged and the purchase key of the recording mode.
 */
using System.Text.Json;
using Kovrane.Core;
using Kovrane.Services;

namespace Kovrane.Tests.Services;

/// <summary>A services core that never comes up.</summary>
internal sealed class DeadServicesCore : IServicesCore
{
    public bool IsInitialized => false;
    /// <summary>
    /// Hands back a failed task instead of throwing at the call, so the error reaches whoever
    /// awaits it.
    /// </summary>
    public Task InitializeAsync(string environment) => Task.FromException(new InvalidOperationException("offline"));
}

/// <summary>The purchase road from the click to the confirmation, against a local verification server.</summary>
public sealed class PurchaseControllerTests : ServiceTest
{
    /// <summary>
    /// The verdict is the Code inside the body, which is separate from the HTTP status: Refused is
    /// also sent with status 200.
    /// </summary>
    private const string Verified = """{"Code":200,"Content":"ok"}""";
    private const string Refused = """{"Code":401,"Content":"bad receipt"}""";

    /// <summary>
    /// The store writes the transaction id onto this one object, so a second purchase overwrites
    /// the first one's id. xUnit builds a new test class instance per test, which keeps ids from
    /// leaking between tests.
    /// </summary>
    private readonly Product _gems = new("gem_pack", 4.99m, "EUR");
    private readonly List<string> _order = new();
    private int _failed;
    private readonly List<(string Product, string Currency, double Price, string Transaction)> _validated = new();

    /// <summary>
    /// Set by Shop. While it is null, OnSuccess records an entry with nothing after "confirmed".
    /// </summary>
    private LocalStore? _store;
    // Whether the store had confirmed the purchase when success was announced.
    private void OnSuccess(Product p) => _order.Add($"success {p.Id}, confirmed {_store?.Confirmed.Contains(p.TransactionId!)}");
    private void OnFailed() => _failed++;
    private void OnValidated(string product, string currency, double price, string transaction) => _validated.Add((product, currency, price, transaction));

    public PurchaseControllerTests()
    {
        // These events are static and outlive the test instance, so each subscription here needs
        // its counterpart in Dispose.
        IAPManager.PurchaseSuccess += OnSuccess;
        PurchaseController.PurchaseFailed += OnFailed;
        TrackingController.PurchaseValidated += OnValidated;
        Host.FrameDelta = 0.1f;
    }

    /// <summary>
    /// Without the removals, purchases in later tests would still call this instance's handlers and
    /// the static events would keep it alive.
    /// </summary>
    public override void Dispose()
    {
        IAPManager.PurchaseSuccess -= OnSuccess;
        PurchaseController.PurchaseFailed -= OnFailed;
        TrackingController.PurchaseValidated -= OnValidated;
        base.Dispose();
    }

    /// <summary>Starts the app with one product on the local store and the attribution service started.</summary>
    private (PurchaseController Purchases, LocalStore Store) Shop(LocalHttpServer server, bool startAttribution = true)
    {
        // The order matters: the settings go in before the start that uses them, and the product
        // is added once the controller exists but before the first frame, in which the controller
        // takes stock of its products.
        ServiceSettings.Current = ServiceSettings.Default with { VerifyBaseUrl = server.BaseUrl };
        App.Start(Runtime);
        var purchases = Registry.PurchaseController!;
        purchases.Products.Add(_gems);
        Host.Step();
        // The attribution service starts within these 2.1 seconds of game time. A checkout sent
        // earlier is lost, which is what startAttribution: false is for.
        if (startAttribution) Host.StepSeconds(2.1f);
        _store = (LocalStore)purchases.Store;
        return (purchases, _store);
    }

    /// <summary>
    /// Asks the profile again on each use, so it shows the state at that moment and not a snapshot.
    /// </summary>
    private List<PendingPurchase> Pending => Registry.UserController!.GetPendingPurchases();

    /// <summary>Runs frames until the server has had this many requests and each has had its verdict.</summary>
    private void AwaitVerdicts(LocalHttpServer server, int requests) =>
        Assert.True(StepUntilReal(() => server.Requests.Count >= requests
            && Log.Entries.Count(e => e.Message is "Verify Success:" or "Verify Failed:") >= requests));

    [Fact]
    public void A_verified_purchase_is_checked_out_recorded_verified_announced_confirmed_and_cleared()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        var (purchases, store) = Shop(server);
        Assert.True(purchases.IsInitialized);
        Assert.Equal(1, Log.Count("Products length: 1"));

        purchases.OnPurchaseClicked("gem_pack");
        var transaction = _gems.TransactionId!;
        Assert.Equal(transaction, Assert.Single(Pending).TransactionId); // recorded before the reply
        AwaitVerdicts(server, 1);

        Assert.Empty(Pending);
        Assert.Equal([transaction], store.Confirmed);
        // Success is announced while the store still holds the purchase open. Confirming first
        // would close it before the success handlers had run.
        Assert.Equal(["success gem_pack, confirmed False"], _order);
        Assert.Equal(("gem_pack", "EUR", 4.99, transaction), Assert.Single(_validated));
        Assert.Equal(0, _failed);

        Assert.Equal(["start", "launch_app", "checkout"], Names(DesktopAttributionService.EventFile));
        var cart = Lines(DesktopSocialService.EventFile).Single(l => l.GetProperty("name").GetString() == "fb_mobile_add_to_cart");
        Assert.Equal(new Dictionary<string, string> { ["fb_currency"] = "EUR" }, Params(cart));
        // Compared after rounding to five decimals, so a price that went through a float (4.99
        // becomes about 4.98999977) still matches.
        Assert.Equal(4.99, cart.GetProperty("value_to_sum").GetDouble(), 5);
        Assert.DoesNotContain(Names(DesktopAnalyticsService.EventFile), n => n.Contains("purchase", StringComparison.Ordinal));

        // The receipt went out as the store's JSON with "Subscription" set to false.
        using var body = JsonDocument.Parse(server.Requests.Single().Body);
        // The receipt travels as a JSON string inside the JSON body, hence the second parse.
        using var receipt = JsonDocument.Parse(body.RootElement.GetProperty("receipt").GetString()!);
        Assert.False(receipt.RootElement.GetProperty("Subscription").GetBoolean());
        Assert.Equal("LocalStore", receipt.RootElement.GetProperty("Store").GetString());
    }

    [Fact]
    public void A_receipt_marked_as_a_subscription_is_sent_with_the_mark_false_and_its_other_members_kept()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        var (_, store) = Shop(server);
        // Deliver enters at the store and skips the click, which lets the test choose the receipt.
        store.Deliver(_gems, receipt: """{"Subscription":true,"Payload":"p-1","Nested":{"a":[1,2]}}""");
        AwaitVerdicts(server, 1);
        using var body = JsonDocument.Parse(server.Requests.Single().Body);
        // Compared as text, so the order of the members and the nested value must survive as well,
        // not just the changed mark.
        Assert.Equal("""{"Subscription":false,"Payload":"p-1","Nested":{"a":[1,2]}}""", body.RootElement.GetProperty("receipt").GetString());
    }

    /// <summary>
    /// Three ways to miss a verdict: a refusal in the body under HTTP 200, an approving body under
    /// HTTP 500, and a body that cannot be parsed. Status and body must both say yes.
    /// </summary>
    [Theory]
    [InlineData(200, Refused)]
    [InlineData(500, Verified)]
    [InlineData(200, "not json")]
    public void A_purchase_that_is_not_verified_stays_pending_in_the_profile_and_at_the_store(int status, string body)
    {
        using var server = new LocalHttpServer(_ => new Answer(status, body));
        var (purchases, store) = Shop(server);
        purchases.OnPurchaseClicked("gem_pack");
        AwaitVerdicts(server, 1);
        Assert.Single(Pending);
        // Because the store still lists the purchase as unconfirmed, it can deliver it again later
        // and the verification gets another chance.
        Assert.Equal([_gems], store.Unconfirmed);
        Assert.Empty(store.Confirmed);
        Assert.Empty(_validated);
        Assert.Equal(1, _failed);
        Assert.Equal(1, Log.Count("Purchase validation failed for product: gem_pack"));
        Assert.Equal(1, Log.Count("Failed to process purchase for product: gem_pack"));
        // The cart event belongs to a verified purchase, unlike the attribution checkout, which is
        // sent before the verdict.
        Assert.DoesNotContain(Names(DesktopSocialService.EventFile), n => n == "fb_mobile_add_to_cart");
    }

    [Fact]
    public void Two_deliveries_of_an_unverified_purchase_leave_two_records_and_one_verdict_clears_both()
    {
        // The server's lambda captures the variable itself, so assigning to it later changes the
        // answer to later requests.
        var verdict = Refused;
        using var server = new LocalHttpServer(_ => new Answer(200, verdict));
        var (purchases, store) = Shop(server);
        purchases.OnPurchaseClicked("gem_pack");
        AwaitVerdicts(server, 1);

        verdict = Verified;
        store.DeliverUnconfirmedAgain(); // as after a restart
        // The second delivery adds a record although one with the same transaction id is there.
        // Clearing must therefore remove every record of that id; taking out the first match would
        // leave one behind.
        Assert.Equal(2, Pending.Count(p => p.TransactionId == _gems.TransactionId));
        AwaitVerdicts(server, 2);
        Assert.Empty(Pending);
        Assert.Empty(store.Unconfirmed);
        // One approval is reported once, even though it cleared two records.
        Assert.Single(_validated);
    }

    [Fact]
    public void Of_two_overlapping_purchases_of_one_product_exactly_the_verified_one_is_confirmed()
    {
        // The first purchase's verdict comes late and says yes; the second's comes at once and says no. By the
        // time the first is verified the shared product object carries the second's transaction.
        using var server = new LocalHttpServer(r => r.Body.Contains("LOCAL.000001", StringComparison.Ordinal)
            ? new Answer(200, Verified, DelayMilliseconds: 400)
            : new Answer(200, Refused));
        var (purchases, store) = Shop(server);
        purchases.OnPurchaseClicked("gem_pack");
        purchases.OnPurchaseClicked("gem_pack");
        // Both clicks are recorded, in order, before any reply is handled. From here on _gems
        // carries LOCAL.000002, so the code has to keep the transaction of each purchase itself
        // and not read it from the product when the verdict arrives.
        Assert.Equal(["LOCAL.000001", "LOCAL.000002"], Pending.Select(p => p.TransactionId));
        AwaitVerdicts(server, 2);

        // Checked by transaction id because both purchases are the same Product object and a list
        // of products could not tell them apart. The 400 ms delay makes the refusal of 000002
        // arrive before the approval of 000001.
        Assert.Equal(["LOCAL.000001"], store.Confirmed);
        Assert.Equal(["LOCAL.000002"], store.UnconfirmedTransactions);
        Assert.Equal(["LOCAL.000002"], Pending.Select(p => p.TransactionId));
        Assert.Equal(["LOCAL.000001"], _validated.Select(v => v.Transaction));
        Assert.Equal(1, _failed);
    }

    [Fact]
    public void A_deferred_purchase_waits_unrecorded_and_is_processed_when_delivered_again()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        var (_, store) = Shop(server);
        // Pending tells the store to keep the purchase open. Nothing goes into the profile or to
        // the server until it is delivered without the deferred mark.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Deliver(_gems, deferred: true));
        Assert.Equal(1, Log.Count("Purchase is deferred, awaiting completion."));
        Assert.Empty(Pending);
        // The absence of a request cannot be waited for, so frames run for 0.2 real seconds to
        // give a wrongly sent one time to arrive.
        StepForReal(0.2);
        Assert.Empty(server.Requests);

        // This delivery no longer counts as deferred and takes the normal road through
        // verification to confirmation.
        store.DeliverUnconfirmedAgain();
        AwaitVerdicts(server, 1);
        Assert.Single(_validated);
        Assert.Empty(store.Unconfirmed);
    }

    [Fact]
    public void A_purchase_without_a_receipt_is_not_closed_and_nothing_is_recorded()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        var (_, store) = Shop(server);
        // The result is Pending and not Complete, so the store keeps the purchase and may deliver
        // it again.
        Assert.Equal(PurchaseProcessingResult.Pending, store.Deliver(_gems, receipt: ""));
        Assert.Equal(1, Log.Count("Purchase failed: Receipt is null or empty."));
        Assert.Empty(Pending);
        Assert.Equal([_gems], store.Unconfirmed);
        StepForReal(0.2);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_receipt_that_is_not_json_fails_at_once_without_a_request_or_a_trace_of_it_in_the_log()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        var (_, store) = Shop(server);
        store.Deliver(_gems, receipt: "token-7f3a9c-secret");
        Assert.Single(Log.Entries, e => e.Message.StartsWith("Failed to deserialize receipt: ", StringComparison.Ordinal));
        Assert.Equal(1, _failed);
        // The purchase is recorded before its receipt is parsed, so it stays in the profile even
        // though parsing failed and no request went out. A missing receipt, by contrast, is turned
        // away before the record is made.
        Assert.Single(Pending);
        StepForReal(0.2);
        Assert.Empty(server.Requests);
        // Looks for a piece from the middle of the receipt, so a log line that quotes just a part
        // containing it is caught too.
        Assert.DoesNotContain("7f3a9c", AllLog);
    }

    [Fact]
    public void A_verdict_for_a_product_the_store_does_not_know_closes_nothing()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        var (_, store) = Shop(server);
        // Never added to the controller's products, so the approval comes back for an id the store
        // cannot look up.
        var ghost = new Product("ghost_pack", 1m, "EUR");
        store.Deliver(ghost);
        AwaitVerdicts(server, 1);
        // The record stays despite the approval: it may go only when the purchase could be
        // confirmed at the store, or the profile would forget a purchase that is still open.
        Assert.Single(Pending);
        Assert.Empty(store.Confirmed);
        Assert.Equal([ghost], store.Unconfirmed);
        Assert.Single(Log.Entries, e => e.Message.Contains("does not know", StringComparison.Ordinal));
    }

    [Fact]
    public void A_checkout_before_the_attribution_service_started_is_lost_but_the_purchase_goes_on()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        var (purchases, _) = Shop(server, startAttribution: false);
        purchases.OnPurchaseClicked("gem_pack");
        AwaitVerdicts(server, 1);
        Assert.Single(_validated);
        // Lets the attribution service start after the purchase is done. The missing checkout
        // afterwards shows that the event was dropped and not queued.
        Host.StepSeconds(2.1f);
        Assert.Equal(["start", "launch_app"], Names(DesktopAttributionService.EventFile));
    }

    [Fact]
    public void Before_the_services_core_is_up_a_click_does_nothing_and_the_controller_keeps_asking()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        ServiceSettings.Current = ServiceSettings.Default with { VerifyBaseUrl = server.BaseUrl };
        App.Start(Runtime);
        // Swapped in after the start has created the hub and before the first frame, so the
        // controller's first check already meets a core that is not up.
        Registry.ServiceHubController!.Core = new DeadServicesCore();
        Host.Step();
        // Ends just past the second wait: checks at 0, 2 and 4 seconds make three, and the next
        // would come at 6.
        Host.StepSeconds(4.05f);
        var purchases = Registry.PurchaseController!;
        purchases.OnPurchaseClicked("gem_pack");
        Assert.False(purchases.IsInitialized);
        Assert.Null(purchases.GetProductCollection());
        Assert.Equal(3, Log.Count("Check ServiceHub Initialized")); // at once, then every 2 s
        Assert.DoesNotContain("checkout", Names(DesktopAttributionService.EventFile));
        Assert.Empty(Pending);
    }

    [Fact]
    public void A_store_failure_with_a_reason_is_relayed_as_a_failed_purchase()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        var (purchases, _) = Shop(server);
        // An id the store does not have makes it report a failure, which must reach PurchaseFailed
        // once and leave no record.
        purchases.OnPurchaseClicked("not_in_the_catalogue");
        Assert.Equal(1, _failed);
        Assert.Empty(Pending);
    }

    /// <summary>
    /// Prices are the index plus 0.5, so Listed("x", "x") gives 0.5 and 1.5. The catalogues use
    /// whole prices, so the expected strings show which source a product came from.
    /// </summary>
    private static List<Product> Listed(params string[] ids) => ids.Select((id, i) => new Product(id, i + 0.5m, "USD")).ToList();

    private static string[] Many(int count) => Enumerable.Range(0, count).Select(i => $"p{i}").ToArray();

    // The products configured before the start, the settings' catalogue, and the store's products after the
    // start: id and price, in order. A repeated id keeps its first product.
    public static TheoryData<string, List<Product>, List<StoreProduct>, string[]> Catalogues => new()
    {
        { "the catalogue alone", [], [new("a", 1m, "USD"), new("b", 2m, "USD")], ["a 1", "b 2"] },
        { "one already configured", Listed("b"), [new("a", 1m, "USD"), new("b", 2m, "USD"), new("c", 3m, "USD")], ["b 0.5", "a 1", "c 3"] },
        { "an id twice in the catalogue", [], [new("a", 1m, "USD"), new("b", 2m, "USD"), new("a", 9m, "USD")], ["a 1", "b 2"] },
        { "the configured list is left as it is", Listed("x", "x"), [new("x", 1m, "USD"), new("y", 2m, "USD")], ["x 0.5", "x 1.5", "y 2"] },
        { "ids that differ only in case", [], [new("a", 1m, "USD"), new("A", 2m, "USD")], ["a 1", "A 2"] },
        {
            "a long catalogue with repeats",
            Listed("p7", "q"),
            Many(30_000).Concat(Many(30_000).Where((_, i) => i % 1000 == 3)).Select((id, i) => new StoreProduct(id, i, "USD")).ToList(),
            new[] { "p7 0.5", "q 1.5" }.Concat(Many(30_000).Select((id, i) => $"{id} {i}").Where(s => !s.StartsWith("p7 ", StringComparison.Ordinal))).ToArray()
        },
    };

    /// <summary>
    /// In the long case 30 ids come twice (p3, p1003 and so on) and p7 is already configured. The
    /// result is p7 and q, then the 29,999 other ids at their first price: 30,001 products.
    /// </summary>
    [Theory]
    [MemberData(nameof(Catalogues))]
    public void The_settings_catalogue_joins_the_configured_products_in_order_and_a_repeated_id_keeps_its_first_product(
        string what, List<Product> configured, List<StoreProduct> catalogue, string[] expected)
    {
        // The name just labels the case in the test output; the discard counts as a use of the
        // parameter.
        _ = what;
        ServiceSettings.Current = ServiceSettings.Default with { StoreProducts = catalogue };
        App.Start(Runtime);
        var purchases = Registry.PurchaseController!;
        // Must happen before the first frame, because that is when the settings' catalogue is
        // merged in behind these products.
        purchases.Products.AddRange(configured);
        Host.Step();

        // Formatted with the invariant culture, so 0.5 keeps its point on machines that write a
        // comma.
        Assert.Equal(expected, purchases.Products.Select(p => FormattableString.Invariant($"{p.Id} {p.LocalizedPrice}")));
        Assert.Equal(expected.Length, purchases.GetProductCollection()!.All.Count); // the store got them all
    }

    [Fact]
    public void In_the_recording_mode_the_purchase_key_buys_the_catalogue_s_products_in_turn_through_the_whole_road()
    {
        using var server = new LocalHttpServer(_ => new Answer(200, Verified));
        ServiceSettings.Current = ServiceSettings.Default with
        {
            VerifyBaseUrl = server.BaseUrl,
            StoreProducts = [new StoreProduct("gem_pack", 1.99m, "USD"), new StoreProduct("no_ads", 2.99m, "USD")],
        };
        App.Start(Runtime);
        Host.Step();
        // Gives the attribution service time to start, or the two checkouts counted at the end
        // would be lost.
        Host.StepSeconds(2.1f);
        var store = (LocalStore)Registry.PurchaseController!.Store;

        Host.TapKey(PurchaseController.RecordingPurchaseKey); // the recording mode is off: the key does nothing
        Host.Step();
        Assert.Empty(server.Requests);

        Registry.CreativeController!.IsEnabled = true;
        Host.TapKey(PurchaseController.RecordingPurchaseKey);
        AwaitVerdicts(server, 1);
        // The second press moves on to the next product in the catalogue's order. Waiting for the
        // first verdict beforehand keeps the order of _validated certain.
        Host.TapKey(PurchaseController.RecordingPurchaseKey);
        AwaitVerdicts(server, 2);

        Assert.Equal(["gem_pack", "no_ads"], _validated.Select(v => v.Product));
        Assert.Equal(2, store.Confirmed.Count);
        Assert.Empty(Pending);
        // Two and not three: the press made while the mode was off left no checkout either.
        Assert.Equal(2, Names(DesktopAttributionService.EventFile).Count(n => n == "checkout"));
    }

    [Fact]
    public void In_the_recording_mode_the_purchase_key_with_no_product_only_warns()
    {
        StartApp();
        Registry.CreativeController!.IsEnabled = true;
        Host.TapKey(PurchaseController.RecordingPurchaseKey);
        // The warning must name the setting that has to be filled. The press does not count as a
        // failed purchase.
        Assert.Single(Log.Warnings, w => w.Message.Contains("storeProducts", StringComparison.Ordinal));
        Assert.Equal(0, _failed);
    }
}
