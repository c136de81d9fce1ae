// Live updates without a reload: any table with data-feed asks the feed every second and puts new rows on top.
(function () {
  "use strict";
  function text(tag, value, className) {
    var cell = document.createElement(tag);
    cell.textContent = value;
    if (className) cell.className = className;
    return cell;
  }
  function row(e) {
    var tr = document.createElement("tr");
    tr.dataset.id = String(e.id);
    tr.appendChild(text("td", e.received));
    tr.appendChild(text("td", e.name, "name"));
    var params = document.createElement("td");
    params.appendChild(text("code", e.params));
    tr.appendChild(params);
    tr.appendChild(text("td", e.tracked));
    var device = document.createElement("td");
    var link = text("a", e.device);
    link.href = "/devices/" + encodeURIComponent(e.idfm);
    device.appendChild(link);
    tr.appendChild(device);
    tr.appendChild(text("td", e.appVersion));
    return tr;
  }
  function follow(table) {
    var body = table.tBodies[0];
    var keep = parseInt(table.dataset.keep || "100", 10);
    function poll() {
      fetch(table.dataset.feed, { cache: "no-store" })
        .then(function (r) { return r.ok ? r.json() : null; })
        .then(function (data) {
          if (!data) return;
          var seen = {};
          Array.prototype.forEach.call(body.rows, function (r) { seen[r.dataset.id] = true; });
          data.events.slice().reverse().forEach(function (e) {
            if (seen[String(e.id)]) return;
            // Rows sit by id, newest first; one that committed late still lands in its place.
            var before = Array.prototype.find.call(body.rows, function (r) { return Number(r.dataset.id) < e.id; });
            body.insertBefore(row(e), before || null);
          });
          while (body.rows.length > keep) body.deleteRow(body.rows.length - 1);
          var none = document.getElementById("no-events");
          if (none && body.rows.length > 0) none.hidden = true;
          var count = document.getElementById("event-count");
          if (count && data.count !== null) count.textContent = String(data.count);
        })
        .catch(function () { /* the service may be restarting; the next poll tries again */ })
        .finally(function () { setTimeout(poll, 1000); });
    }
    setTimeout(poll, 1000);
  }
  document.addEventListener("DOMContentLoaded", function () {
    Array.prototype.forEach.call(document.querySelectorAll("table[data-feed]"), follow);
  });
})();
