// The players dashboard: every few seconds it asks each /dashboard/api endpoint for its figures
// (with the filters in the address), redraws the charts in place and rewrites the tables beside them.
"use strict";

(() => {
  const refreshMs = 5000;
  const palette = ["#2f6fd6", "#e0803a", "#2e9e6a", "#b8459c", "#7a5cd6", "#c9a227", "#d64545", "#3aa6b8"];
  // Live Chart objects keyed by canvas id, so that draw can update a chart on the next refresh
  // instead of building it again.
  const charts = {};
  let timer = null;
  // busy is true while a refresh is running; again records that another was requested meanwhile.
  // Together they keep two refreshes from overlapping and drawing over each other.
  let busy = false;
  let again = false;

  // Defaults are read when a chart is created, so they have to be set before the first refresh
  // draws. The font is copied from the page because text on a canvas does not inherit CSS.
  Chart.defaults.animation = false;
  Chart.defaults.maintainAspectRatio = false;
  Chart.defaults.font.family = getComputedStyle(document.documentElement).fontFamily;
  Chart.defaults.font.size = 11;
  Chart.defaults.plugins.legend.labels.boxWidth = 12;

  const els = {
    group: document.getElementById("filter-group"),
    from: document.getElementById("filter-from"),
    to: document.getElementById("filter-to"),
    clear: document.getElementById("filter-clear"),
    status: document.getElementById("status"),
    summary: document.getElementById("summary"),
  };

  // ---- filters: kept in the address so a view can be linked ----------------------------------

  function readAddress() {
    const params = new URLSearchParams(location.search);
    els.from.value = params.get("from") || "";
    els.to.value = params.get("to") || "";
    // The group is returned rather than set here: the select gets its options from showGroups, and
    // a value without a matching option would not stick.
    return params.get("group") || "";
  }

  function filterQuery() {
    // Empty filters are left out, so no filters give an empty string. Group 0 still gets through,
    // because the select holds the string "0", which is truthy. The same text serves the address
    // and the API calls.
    const params = new URLSearchParams();
    if (els.group.value) params.set("group", els.group.value);
    if (els.from.value) params.set("from", els.from.value);
    if (els.to.value) params.set("to", els.to.value);
    return params.toString();
  }

  function filtersChanged() {
    const query = filterQuery();
    // Replacing the entry changes the address without reloading or filling the back history. With
    // no filters the bare path is used, which also drops an old query.
    history.replaceState(null, "", query ? "?" + query : location.pathname);
    refresh();
  }

  // ---- helpers --------------------------------------------------------------------------------

  async function getJson(name, query) {
    // The same addresses are polled again and again, so the browser cache is bypassed to get
    // current figures.
    const response = await fetch("/dashboard/api/" + name + (query ? "?" + query : ""), { cache: "no-store" });
    // fetch rejects on network failure but not on an HTTP error status, so that is turned into an
    // exception here. Its text, such as "funnel: HTTP 500", ends up in the status line.
    if (!response.ok) throw new Error(name + ": HTTP " + response.status);
    return response.json();
  }

  // Shares arrive as fractions: 0.1234 becomes "12.3 %". A missing value shows a dash, which keeps
  // it distinct from a real 0, shown as "0.0 %".
  const percent = (share) => (share === null || share === undefined ? "–" : (share * 100).toFixed(1) + " %");
  const number = (n) => (n === null || n === undefined ? "–" : Number(n).toLocaleString("en-US"));
  // Switches to minutes from 90 seconds on: 75.4 gives "75 s" and 150 gives "2.5 min".
  const seconds = (s) => (s === null || s === undefined ? "–" : s < 90 ? Math.round(s) + " s" : (s / 60).toFixed(1) + " min");

  function fillTable(id, rows, header) {
    const table = document.getElementById(id);
    // A header is passed when the columns depend on the data, as with one column per group;
    // otherwise the header in the page stays. The table needs an existing head row for this, and a
    // body in either case.
    if (header) {
      const head = table.tHead.rows[0];
      head.replaceChildren(...header.map((text) => cell("th", text)));
    }
    const body = table.tBodies[0];
    body.replaceChildren(...rows.map((values) => {
      const tr = document.createElement("tr");
      values.forEach((value) => tr.appendChild(cell("td", value)));
      return tr;
    }));
  }

  function cell(tag, text) {
    const element = document.createElement(tag);
    // textContent keeps names from the server as plain text, so markup characters in them are
    // displayed rather than parsed.
    element.textContent = text;
    return element;
  }

  function draw(id, type, data, options) {
    const existing = charts[id];
    // A chart of the same type is given new data and updated in place, without a transition.
    // Chart.js refuses a second chart on a canvas still in use, so on a change of type the old one
    // is destroyed first.
    if (existing && existing.config.type === type) {
      existing.data = data;
      existing.options = options;
      existing.update("none");
      return;
    }
    if (existing) existing.destroy();
    charts[id] = new Chart(document.getElementById(id), { type, data, options });
  }

  // Entries in extra override the defaults set here, so passing its own title would replace the
  // whole title object. An empty title is hidden.
  const axis = (title, extra) => Object.assign({ beginAtZero: true, title: { display: !!title, text: title } }, extra || {});

  // ---- charts ---------------------------------------------------------------------------------

  function showSummary(overview, funnel, sessions, retention, requests) {
    // May be undefined when the answer has no entry for day 1; the tile then shows a dash.
    const d1 = retention.days.find((d) => d.day === 1);
    const total = requests.endpoints.reduce((sum, e) => sum + e.requests, 0);
    // The player, session and request tiles follow the filters. The date range does not, because
    // overview is fetched without a query.
    const tiles = [
      [number(funnel.players), "players"],
      [number(sessions.sessions), "sessions"],
      [d1 ? percent(d1.share) : "–", "D1 retention"],
      [sessions.medianMinutes === null ? "–" : sessions.medianMinutes + " min", "median session"],
      [number(total), "requests"],
      [(overview.firstDate || "–") + " … " + (overview.lastDate || "–"), "days with data"],
    ];
    els.summary.replaceChildren(...tiles.map(([value, label]) => {
      const tile = document.createElement("div");
      tile.className = "tile";
      tile.append(cell("b", value), cell("span", label));
      return tile;
    }));
  }

  function showFunnel(funnel) {
    const levels = funnel.levels;
    draw("chart-funnel", "bar", {
      labels: levels.map((l) => l.name),
      datasets: [
        { label: "reached", data: levels.map((l) => l.reached), backgroundColor: palette[0] },
        { label: "stopped here", data: levels.map((l) => l.stopped), backgroundColor: palette[1] },
      ],
    }, { scales: { y: axis("players") } });
    fillTable("table-funnel", levels.map((l) => [l.name, number(l.reached), percent(l.reachedShare), number(l.stopped)]));
  }

  function showLevelTimes(times) {
    const levels = times.levels;
    draw("chart-level-times", "bar", {
      labels: levels.map((l) => l.name),
      datasets: [
        { label: "median", data: levels.map((l) => l.medianSeconds), backgroundColor: palette[0] },
        { label: "90th percentile", data: levels.map((l) => l.p90Seconds), backgroundColor: palette[4] },
      ],
    }, { scales: { y: axis("seconds") } });
    fillTable("table-level-times", levels.map((l) => [l.name, number(l.players), seconds(l.medianSeconds), seconds(l.p90Seconds)]));
  }

  function showRetention(retention) {
    const days = retention.days;
    // A null share stays null and leaves a gap, where multiplying it would give 0 and look like
    // nobody returned. suggestedMax keeps the axis at 50 for small values but lets it grow, so a
    // share of 0.6 still fits as 60.
    draw("chart-retention", "bar", {
      labels: days.map((d) => "D" + d.day),
      datasets: [{ label: "seen again", data: days.map((d) => (d.share === null ? null : d.share * 100)), backgroundColor: palette[2] }],
    }, { scales: { y: axis("% of cohort", { suggestedMax: 50 }) }, plugins: { legend: { display: false } } });
    fillTable("table-retention", days.map((d) => ["D" + d.day, number(d.cohortPlayers), number(d.returnedPlayers), percent(d.share)]));
  }

  function showSessions(sessions) {
    draw("chart-session-lengths", "bar", {
      labels: sessions.lengths.map((b) => b.label),
      datasets: [{ label: "sessions", data: sessions.lengths.map((b) => b.sessions), backgroundColor: palette[0] }],
    }, { scales: { y: axis("sessions") }, plugins: { legend: { display: false } } });
    fillTable("table-session-lengths", sessions.lengths.map((b) => [b.label, number(b.sessions)]));

    const days = sessions.days;
    draw("chart-sessions-per-day", "line", {
      labels: days.map((d) => d.date),
      datasets: [{ label: "sessions per player", data: days.map((d) => d.sessionsPerPlayer), borderColor: palette[3], backgroundColor: palette[3], tension: 0.2 }],
    }, { scales: { y: axis("sessions / player") }, plugins: { legend: { display: false } } });
    fillTable("table-sessions-per-day", days.map((d) => [d.date, number(d.activePlayers), number(d.sessions), d.sessionsPerPlayer === null ? "–" : d.sessionsPerPlayer.toFixed(2)]));
  }

  function showAbGroups(ab) {
    const groups = ab.groups;
    const name = (g) => (g.group === 0 ? "no group" : "group " + g.group);
    // The colour index wraps around the eight palette entries, so a ninth group (i = 8) gets the
    // first colour again. The line chart below uses the same index, which gives a group one colour
    // in both.
    draw("chart-ab-retention", "bar", {
      labels: ["D1", "D3", "D7"],
      datasets: groups.map((g, i) => ({
        label: name(g),
        data: ["d1", "d3", "d7"].map((k) => (g.retention[k] === null || g.retention[k] === undefined ? null : g.retention[k] * 100)),
        backgroundColor: palette[i % palette.length],
      })),
    }, { scales: { y: axis("% of cohort seen again") } });
    fillTable("table-ab-retention", groups.map((g) => [
      name(g), number(g.players), percent(g.retention.d1), percent(g.retention.d3), percent(g.retention.d7),
      g.medianSessionMinutes === null ? "–" : g.medianSessionMinutes + " min",
      g.sessionsPerPlayerPerDay === null ? "–" : g.sessionsPerPlayerPerDay.toFixed(2),
    ]));

    // The union of the level names over the groups gives them one shared axis and one set of table
    // rows, even when a level was reached in just one group.
    const levelNames = [...new Set(groups.flatMap((g) => g.reached.map((r) => r.name)))].sort();
    const shareOf = (g, level) => {
      // A group without an entry for the level yields null, which becomes a gap in its line and a
      // dash in the table, not 0 %.
      const row = g.reached.find((r) => r.name === level);
      return row ? row.share : null;
    };
    draw("chart-ab-funnel", "line", {
      labels: levelNames,
      datasets: groups.map((g, i) => ({
        label: name(g),
        data: levelNames.map((level) => { const s = shareOf(g, level); return s === null ? null : s * 100; }),
        borderColor: palette[i % palette.length],
        backgroundColor: palette[i % palette.length],
        pointRadius: 1.5,
      })),
    }, { scales: { y: axis("% of group's players", { max: 100 }) } });
    fillTable("table-ab-funnel", levelNames.map((level) => [level, ...groups.map((g) => percent(shareOf(g, level)))]),
      ["Level", ...groups.map(name)]);
  }

  function showQuality(quality) {
    const levels = quality.levels;
    // A mixed chart: report counts as bars on the left axis, frame rates as lines on the right
    // one, since their scales differ. The right axis draws no grid lines over the chart, so the
    // two grids do not cross.
    draw("chart-quality", "bar", {
      labels: levels.map((q) => "quality " + q.quality),
      datasets: [
        { type: "bar", label: "reports", data: levels.map((q) => q.reports), backgroundColor: palette[0], yAxisID: "y" },
        { type: "line", label: "initial fps", data: levels.map((q) => q.averageInitialFps), borderColor: palette[1], backgroundColor: palette[1], yAxisID: "fps" },
        { type: "line", label: "final fps", data: levels.map((q) => q.averageFinalFps), borderColor: palette[2], backgroundColor: palette[2], yAxisID: "fps" },
      ],
    }, {
      scales: {
        y: axis("reports"),
        fps: axis("frames per second", { position: "right", grid: { drawOnChartArea: false } }),
      },
    });
    // The ?? operator replaces null and undefined but keeps a measured 0.
    fillTable("table-quality", levels.map((q) => [String(q.quality), number(q.reports), String(q.averageInitialFps ?? "–"), String(q.averageFinalFps ?? "–")]));
  }

  function showRequests(requests) {
    const rows = requests.endpoints;
    // Horizontal bars, stacked on both axes so that the three outcomes of an endpoint join into
    // one bar. The table adds the status counts: 200 seen 5 times and 500 once reads "200×5
    // 500×1".
    draw("chart-requests", "bar", {
      labels: rows.map((r) => r.endpoint),
      datasets: [
        { label: "accepted", data: rows.map((r) => r.accepted), backgroundColor: palette[2] },
        { label: "rejected", data: rows.map((r) => r.rejected), backgroundColor: palette[1] },
        { label: "faulted", data: rows.map((r) => r.faulted), backgroundColor: palette[6] },
      ],
    }, { indexAxis: "y", scales: { x: axis("requests", { stacked: true }), y: { stacked: true } } });
    fillTable("table-requests", rows.map((r) => [
      r.endpoint, number(r.requests), number(r.accepted), number(r.rejected), number(r.faulted),
      Object.entries(r.byStatus).map(([code, n]) => code + "×" + n).join(" "),
    ]));
  }

  function showGroups(overview, wanted) {
    // The first load passes the group from the address; later refreshes pass nothing and keep what
    // is selected. An empty string is a valid choice, "all", hence the test against undefined.
    const current = wanted !== undefined ? wanted : els.group.value;
    const options = [["", "all"], ...overview.groups.map((g) => [String(g), g === 0 ? "no group" : "group " + g])];
    // A selected group that the data does not contain gets its own option; without it the select
    // could not hold the value and the filter would be lost.
    if (current && !options.some(([value]) => value === current)) options.push([current, "group " + current]);
    els.group.replaceChildren(...options.map(([value, text]) => {
      const option = document.createElement("option");
      option.value = value;
      option.textContent = text;
      return option;
    }));
    // Replacing the options discards the selection, so it is restored after them.
    els.group.value = current;
  }

  // ---- refresh loop ---------------------------------------------------------------------------

  async function refresh(initialGroup) {
    // A filter changed while figures were on their way: fetch again with it as soon as they are in.
    if (busy) {
      again = true;
      return;
    }
    busy = true;
    // A filter change can start a refresh while the next one is still scheduled. Cancelling that
    // timer keeps a single loop running.
    clearTimeout(timer);
    try {
      // This has to finish before the rest: showGroups puts the group into the select, and
      // filterQuery reads it from there. Asking for all figures at once would miss the group from
      // the address on the first load.
      const overview = await getJson("overview", "");
      showGroups(overview, initialGroup);
      const query = filterQuery();
      const names = ["funnel", "level-times", "retention", "sessions", "ab-groups", "quality", "requests"];
      // One failed request rejects the whole set before anything is drawn, so the charts and
      // tables keep their previous figures together.
      const [funnel, times, retention, sessions, ab, quality, requests] = await Promise.all(names.map((n) => getJson(n, query)));
      showSummary(overview, funnel, sessions, retention, requests);
      showFunnel(funnel);
      showLevelTimes(times);
      showRetention(retention);
      showSessions(sessions);
      showAbGroups(ab);
      showQuality(quality);
      showRequests(requests);
      els.status.className = "";
      els.status.textContent = "updated " + new Date().toLocaleTimeString("en-GB") + " · refreshes every " + refreshMs / 1000 + " s";
      // Counts completed refreshes on the body element, where the page's surroundings can see it:
      // "1" after the first, unchanged after a failure.
      document.body.dataset.loaded = String(Number(document.body.dataset.loaded || "0") + 1);
    } catch (error) {
      els.status.className = "error";
      els.status.textContent = "could not load: " + error.message;
    } finally {
      busy = false;
      // Runs after success and failure alike, so an error does not stop the polling. again is read
      // for the delay before it is reset: 0 when a filter changed meanwhile, else 5000 ms. The
      // arrow function calls refresh without an argument, which keeps the current group.
      timer = setTimeout(() => refresh(), again ? 0 : refreshMs);
      again = false;
    }
  }

  els.group.addEventListener("change", filtersChanged);
  els.from.addEventListener("change", filtersChanged);
  els.to.addEventListener("change", filtersChanged);
  // Setting values from a script fires no change event, so filtersChanged is called directly. The
  // selected group is left as it is.
  els.clear.addEventListener("click", () => {
    els.from.value = "";
    els.to.value = "";
    filtersChanged();
  });

  refresh(readAddress());
})();
