/*
 * Serves a fixed help page on the configuration format: Render wraps the prose in the shared page
 * layout and ends with Example, the sample document. Nothing is read from the store or the
 * request, so the output changes only with this code. The prose describes how the game evaluates
 * the document and does not enforce it, so a change in those rules has to be repeated here by
 * hand.
 */
namespace Studio.Dashboard;

/// <summary>How to write the remote-configuration document, with a complete example the validator accepts.</summary>
internal static class DocumentFormatPage
{
    /// <summary>
    /// The prose at the end of Render retells this document, so change the two together: the 45, 20
    /// and 15 second values, the third start, the three levels and the exclusion of iOS all appear
    /// there. The references inside must also keep matching: condition_id 10, 11 and 12 name the
    /// conditions below, and the experiment's variants use the key of the first parameter. Half of
    /// the fitting new devices enter the experiment; control takes 50 percent of them and short,
    /// with null, the remaining 50, so each gets a quarter of the fitting devices.
    /// </summary>
    public const string Example = """
        {
          "remote_config": {
            "parameters": [
              {
                "id": 1, "key": "interDelayAfterRewardInSeconds", "value": 30,
                "description": "Seconds after a rewarded ad without interstitials",
                "conditions": [ { "condition_id": 10, "value": 45 }, { "condition_id": 11, "value": 20 } ]
              },
              { "id": 2, "key": "hint_text", "value": "Touch the model!", "description": null, "conditions": [ { "condition_id": 12, "value": "Tap to pop!" } ] }
            ],
            "conditions": [
              {
                "id": 10, "name": "Keen players in the Americas", "priority": 1,
                "segments": [
                  { "id": 1, "type": "string", "option": "device_country", "condition": "=", "value": ["US", "CA", "BR"] },
                  { "id": 2, "type": "numeric", "option": "session_number", "condition": ">=", "value": [3] }
                ],
                "performed_events": [ { "id": 1, "name": "level_complete", "count": 3, "condition": ">=" } ]
              },
              {
                "id": 11, "name": "New app versions without attribution", "priority": 2,
                "segments": [
                  { "id": 3, "type": "version", "option": "app_version", "condition": ">=", "value": ["1.2.0"] },
                  { "id": 4, "type": "string", "option": "afid", "condition": "not_set", "value": [] }
                ],
                "performed_events": []
              },
              {
                "id": 12, "name": "Never finished a level", "priority": 3,
                "segments": [ { "id": 5, "type": "string", "option": "device_locale", "condition": "contains", "value": ["en"] } ],
                "performed_events": [ { "id": 2, "name": "level_complete", "count": 0, "condition": "not_set" } ]
              }
            ]
          },
          "experiments": [
            {
              "id": 7, "name": "Reward delay", "description": "Does a shorter delay keep players?",
              "status": "running", "new_users_only": true, "percentage": 50,
              "variants": [
                { "id": 1, "name": "control", "percentage": 50,
                  "parameters": [ { "key": "interDelayAfterRewardInSeconds", "value": null, "use_default_value": true } ] },
                { "id": 2, "name": "short", "percentage": null,
                  "parameters": [ { "key": "interDelayAfterRewardInSeconds", "value": 15, "use_default_value": false } ] }
              ],
              "segments": [ { "id": 6, "type": "string", "option": "os", "condition": "!=", "value": ["ios"] } ],
              "performed_events": []
            }
          ]
        }
        """;

    /// <summary>
    /// In this interpolated string a single brace opens an expression, so a brace meant for the
    /// reader is written as {"{"} or {"}"}. The rest of the text is markup as it stands, which is
    /// why comparison signs in the prose are typed as &amp;lt; and &amp;gt;. Example is the
    /// exception: it is plain JSON and goes through Html.Field before it lands in the pre element.
    /// The links to /config, /events and /experiments must follow the routes if those are renamed.
    /// </summary>
    public static string Render() => Html.Page("Document format", "/config/help", $"""
        <p>The game fetches one JSON document from <code>/api/v1.0/config</code> (at most once an hour) and works out its parameter
          values from it on the device: first each parameter's default, then the value of its first fitting condition, then the
          variant of each experiment the device is in. The <a href="/config">Config</a> page edits it; a document the game could not
          read is refused there with the member at fault named, for example <code>experiments[0].variants[1].percentage must be a number or null</code>.</p>

        <h2>The document</h2>
        <pre>{"{"} "remote_config": {"{"} "parameters": [ … ], "conditions": [ … ] {"}"}, "experiments": [ … ] {"}"}</pre>
        <p>Every member shown below must be present; a member that may be empty takes <code>null</code> (texts) or <code>[]</code> (lists).</p>

        <h2 id="parameters">Parameters</h2>
        <dl>
          <dt><code>id</code></dt><dd>a whole number.</dd>
          <dt><code>key</code></dt><dd>the name the game reads; not empty, used once.</dd>
          <dt><code>value</code></dt><dd>the default: any JSON value (number, text, list, object).</dd>
          <dt><code>description</code></dt><dd>a note for people, or null.</dd>
          <dt><code>conditions</code></dt><dd>other values for devices that fit a condition: <code>{"{"} "condition_id": 10, "value": 45 {"}"}</code>,
            at most one per condition.</dd>
        </dl>

        <h2 id="conditions">Conditions and priorities</h2>
        <p>A condition has an <code>id</code>, a <code>name</code> (or null), a <code>priority</code> (a whole number) and two lists of rules,
          <code>segments</code> and <code>performed_events</code>. It fits a device when <em>every</em> rule fits; a condition without rules fits
          everyone. For each parameter the game tries the conditions the parameter names in order of priority, lowest number first, and
          takes the value of the first that fits.</p>

        <h3 id="segments">Segment rules: a property of the device or player</h3>
        <p><code>{"{"} "id": 1, "type": "string", "option": "device_country", "condition": "=", "value": ["US", "CA"] {"}"}</code>.
          <code>option</code> names the property: the device's <code>app_version</code>, <code>device_type</code>, <code>device_vendor</code>,
          <code>os</code>, <code>os_version</code>, <code>idfa</code>, <code>idfv</code>, <code>idfm</code>, <code>afid</code>,
          <code>device_country</code>, <code>device_locale</code>, <code>geo_city</code>, <code>geo_country</code>, or any user property the game
          sets (such as <code>session_number</code> or <code>cohort_date</code>); a user property of the same name wins. <code>value</code> is always a list.</p>
        <table id="rule-kinds"><thead><tr><th>type</th><th>condition</th><th>fits when the property</th></tr></thead><tbody>
          <tr><td><code>numeric</code></td><td><code>&lt;</code> <code>&lt;=</code> <code>&gt;</code> <code>&gt;=</code></td><td>compares so with the first value</td></tr>
          <tr><td><code>numeric</code></td><td><code>=</code> <code>!=</code></td><td>is (is not) one of the values</td></tr>
          <tr><td><code>string</code></td><td><code>=</code> <code>!=</code></td><td>is (is not) one of the values, ignoring case</td></tr>
          <tr><td><code>string</code></td><td><code>contains</code> <code>not_contains</code></td><td>contains (contains none of) the values, ignoring case</td></tr>
          <tr><td><code>version</code></td><td><code>&lt;</code> <code>&lt;=</code> <code>&gt;</code> <code>&gt;=</code> <code>=</code> <code>!=</code></td>
            <td>compares so as a version of up to three numbers (<code>1.10.0</code> is after <code>1.9</code>); <code>=</code> and <code>!=</code> against any of the values</td></tr>
          <tr><td>any</td><td><code>set</code> <code>not_set</code></td><td>is present (absent); <code>value</code> is not read but must be a list</td></tr>
        </tbody></table>
        <p>A property the device does not have fits no rule but <code>not_set</code>; an unknown type or condition fits nothing. A numeric rule on a
          property that is not a number stops the whole activation, and the game runs on its built-in values: keep numeric rules to numeric properties.</p>

        <h3 id="performed-events">Performed-event rules: what the player did</h3>
        <p><code>{"{"} "id": 1, "name": "level_complete", "count": 3, "condition": "&gt;=" {"}"}</code> compares how many times the device tracked the
          event (its name as on the <a href="/events">Events</a> page) with <code>count</code>, by <code>&lt;</code> <code>&lt;=</code> <code>&gt;</code>
          <code>&gt;=</code> <code>=</code> or <code>!=</code>. An event never tracked fits none of these; <code>not_set</code> fits exactly those
          devices (its count is not read).</p>

        <h2 id="experiments">Experiments, rollouts and variants</h2>
        <dl>
          <dt><code>id</code></dt><dd>a whole number, used once; enrolments are kept by it, so do not reuse it for another experiment.</dd>
          <dt><code>name</code>, <code>description</code></dt><dd>texts or null.</dd>
          <dt><code>status</code></dt><dd><code>running</code> enrols devices; <code>collecting</code> keeps enrolled devices in their variant but enrols
            no more; <code>skipped</code> ends it: devices go back to the values without it.</dd>
          <dt><code>new_users_only</code></dt><dd>true: only devices on their first start may enrol.</dd>
          <dt><code>percentage</code></dt><dd>the rollout, 0 to 100: the share of fitting devices that enter. A device left out by the draw stays out
            of this experiment for good; raising the share later lets in only devices that have not drawn yet.</dd>
          <dt><code>segments</code>, <code>performed_events</code></dt><dd>who may enter, as for conditions.</dd>
          <dt><code>variants</code></dt><dd>at least one while not skipped. Each has an <code>id</code>, a <code>name</code>, a <code>percentage</code>
            (its share of the enrolled devices; <code>null</code> or 0 shares out equally what the others leave; together at most 100) and
            <code>parameters</code>: <code>{"{"} "key": …, "value": …, "use_default_value": false {"}"}</code> sets the parameter's value for the
            variant's devices, <code>use_default_value</code> set to true gives them the parameter's default instead (ignoring its conditions).</dd>
        </dl>
        <p>An experiment's variant wins over conditions. When two experiments set the same parameter, the one listed first wins and the device is
          not enrolled in the other. The first variant listed is the control on the <a href="/experiments">Experiments</a> page.</p>

        <h2 id="example">A complete example</h2>
        <p>Players in the Americas past their third start who completed three levels wait 45 s; new versions without attribution wait 20 s;
          half of the new players on other systems than iOS join an experiment where one variant keeps the default and the other waits 15 s.</p>
        <pre id="example-document">{Html.Field(Example)}</pre>
        """);
}
