// The publisher dashboard: renders each snapshot the server pushes over server-sent events.
// Everything the game sent is put into the page as text (textContent), never parsed as markup.
"use strict";

// Runs once at load and keeps its helpers out of the global scope. The closing call to connect()
// opens the event stream, and each "snapshot" event goes to render(), which passes it to the chart
// functions and to fill() for the tables. No data is carried from one snapshot to the next: every
// chart and table is rebuilt from the latest one, so a snapshot has to be complete in itself.
(function () {
  const SVG = "http://www.w3.org/2000/svg";
  // The order sets both the stacking in the per-minute chart and the legend. A kind that is not
  // listed here still counts towards a bar's total but gets no segment and no legend entry. Each
  // name also forms a CSS class, such as k-session.
  const KINDS = ["session", "level", "ads", "resource", "retention", "funnel", "property", "action", "exception", "abconfig"];

  // A null or undefined text leaves the element empty, so td(null) yields a cell to append
  // children to, while 0 is still printed.
  function el(tag, cls, text) {
    const e = document.createElement(tag);
    if (cls) e.className = cls;
    if (text !== undefined && text !== null) e.textContent = String(text);
    return e;
  }

  function svg(tag, attrs, text) {
    // SVG elements must be created in their own namespace; a plain createElement("rect") would
    // give an unknown HTML element that draws nothing.
    const e = document.createElementNS(SVG, tag);
    for (const k in attrs) e.setAttribute(k, String(attrs[k]));
    if (text !== undefined) e.textContent = String(text);
    return e;
  }

  function row(cells) {
    const tr = document.createElement("tr");
    for (const c of cells) tr.appendChild(c);
    return tr;
  }

  function td(text, cls) { return el("td", cls, text); }

  // Replaces the old rows in a single call, so repeated snapshots don't pile up. With no rows it
  // puts in one cell holding emptyText; columns must match the table's width for that cell to span
  // it.
  function fill(id, rows, emptyText, columns) {
    const body = document.getElementById(id);
    body.replaceChildren(...rows);
    if (rows.length === 0) {
      const cell = td(emptyText, "empty");
      cell.colSpan = columns;
      body.appendChild(row([cell]));
    }
  }

  // Takes milliseconds since 1970 and shows them in the browser's time zone, as hm() does.
  function clock(ms) {
    const d = new Date(ms);
    return d.toLocaleTimeString([], { hour: "2-digit", minute: "2-digit", second: "2-digit", hour12: false });
  }

  function hm(ms) {
    const d = new Date(ms);
    return String(d.getHours()).padStart(2, "0") + ":" + String(d.getMinutes()).padStart(2, "0");
  }

  // Takes whole seconds and keeps the two largest units: 45 gives "45 s", 125 gives "2m 05s", and
  // 3725 gives "1h 02m" with the last 5 seconds dropped.
  function duration(s) {
    if (s < 60) return s + " s";
    const m = Math.floor(s / 60);
    if (m < 60) return m + "m " + String(s % 60).padStart(2, "0") + "s";
    return Math.floor(m / 60) + "h " + String(m % 60).padStart(2, "0") + "m";
  }

  function number(n) { return Number(n).toLocaleString("en-US"); }

  // Ids of up to 14 characters stay whole; a longer one becomes 12 characters and an ellipsis.
  function shortDevice(id) { return id.length > 14 ? id.slice(0, 12) + "…" : id; }

  // A round top for a chart's scale whose half is a whole number too: 2, 4, 10, 20, 50, 100, …
  function niceMax(v) {
    if (v <= 2) return 2;
    if (v <= 4) return 4;
    // The power of ten at or below v. For 37 it is 10, so the loop tries 10 and 20 and stops at
    // 50.
    const p = Math.pow(10, Math.floor(Math.log10(v)));
    for (const m of [1, 2, 5, 10]) if (m * p >= v) return m * p;
    return 10 * p;
  }

  function clip(text, n) { return text.length > n ? text.slice(0, n) + "…" : text; }

  function drawPerMinute(s) {
    const W = 900, H = 220, L = 40, R = 10, T = 12, B = 26;
    const minutes = s.perMinute;
    const totals = minutes.map(m => Object.values(m.counts).reduce((a, b) => a + b, 0));
    // The leading 0 matters when there are no minutes: Math.max() without arguments is -Infinity,
    // whereas 0 gives a scale up to 2.
    const top = niceMax(Math.max(0, ...totals));
    const chart = svg("svg", { viewBox: `0 0 ${W} ${H}`, role: "img", "aria-label": "messages per minute by kind" });
    const slot = (W - L - R) / minutes.length;
    // SVG's y axis points down, so 0 lands at the bottom of the plot (194) and the top value at T
    // (12).
    const y = v => T + (H - T - B) * (1 - v / top);
    for (const f of [0, 0.5, 1]) {
      chart.appendChild(svg("line", { x1: L, x2: W - R, y1: y(top * f), y2: y(top * f), class: "axis" }));
      chart.appendChild(svg("text", { x: L - 6, y: y(top * f) + 4, "text-anchor": "end" }, number(top * f)));
    }
    minutes.forEach((m, i) => {
      const x = L + i * slot + slot * 0.15, w = slot * 0.7;
      const g = svg("g", { class: "minute", "data-minute": m.minute, "data-total": totals[i] });
      // Height of the stack so far, in messages. Each segment spans base to base + n, and its rect
      // starts at y(base + n) because a rect is placed by its upper edge.
      let base = 0;
      for (const k of KINDS) {
        const n = m.counts[k] || 0;
        if (!n) continue;
        const r = svg("rect", { x: x, width: w, y: y(base + n), height: Math.max(0.5, y(base) - y(base + n)), class: "k-" + k, "data-kind": k, "data-count": n });
        r.appendChild(svg("title", {}, `${hm(m.minute)} ${k}: ${n}`));
        g.appendChild(r);
        base += n;
      }
      if (totals[i] > 0) g.appendChild(svg("text", { x: x + w / 2, y: y(totals[i]) - 3, "text-anchor": "middle", class: "value" }, totals[i]));
      // Labels every fifth minute and the last one, to keep the times from running into each
      // other.
      if (i % 5 === 0 || i === minutes.length - 1)
        g.appendChild(svg("text", { x: x + w / 2, y: H - 8, "text-anchor": "middle" }, hm(m.minute)));
      chart.appendChild(g);
    });
    document.getElementById("per-minute-chart").replaceChildren(chart);

    const legend = [];
    for (const k of KINDS) {
      const n = s.perKind[k] || 0;
      const li = el("li", "kind-total");
      li.setAttribute("data-kind", k);
      li.setAttribute("data-count", n);
      li.appendChild(el("span", "swatch k-" + k));
      li.appendChild(document.createTextNode(`${k} ${number(n)}`));
      legend.push(li);
    }
    document.getElementById("per-minute-legend").replaceChildren(...legend);
  }

  function drawFunnel(s) {
    const levels = s.funnel.slice(-40);
    document.getElementById("funnel-empty").hidden = levels.length > 0;
    const box = document.getElementById("funnel-chart");
    // Clears a chart left from an earlier snapshot, and stops before Math.max runs on an empty
    // list.
    if (levels.length === 0) { box.replaceChildren(); return; }
    const W = 900, H = 190, L = 40, R = 10, T = 16, B = 28;
    const top = niceMax(Math.max(...levels.map(l => l.starts)));
    const chart = svg("svg", { viewBox: `0 0 ${W} ${H}`, role: "img", "aria-label": "level funnel" });
    // Divides the width by at least 8, so a few levels don't become very wide bars: three levels
    // get 106.25 units each, not 283.
    const slot = (W - L - R) / Math.max(levels.length, 8);
    const y = v => T + (H - T - B) * (1 - v / top);
    for (const f of [0, 0.5, 1]) {
      chart.appendChild(svg("line", { x1: L, x2: W - R, y1: y(top * f), y2: y(top * f), class: "axis" }));
      chart.appendChild(svg("text", { x: L - 6, y: y(top * f) + 4, "text-anchor": "end" }, number(top * f)));
    }
    levels.forEach((l, i) => {
      const x = L + i * slot, bw = slot * 0.27;
      const g = svg("g", { class: "level", "data-level": l.level, "data-starts": l.starts, "data-wins": l.wins, "data-losses": l.losses });
      const bars = [["f-start", l.starts, "started"], ["f-win", l.wins, "won"], ["f-loss", l.losses, "lost"]];
      bars.forEach(([cls, n, what], j) => {
        const bx = x + slot * 0.08 + j * bw;
        // A count of 0 still draws a sliver 0.5 high on the base line, with its 0 above it.
        const r = svg("rect", { x: bx, width: bw * 0.92, y: y(n), height: Math.max(0.5, y(0) - y(n)), class: cls });
        r.appendChild(svg("title", {}, `level ${l.level}: ${n} ${what} (${l.devices} devices)`));
        g.appendChild(r);
        g.appendChild(svg("text", { x: bx + bw * 0.46, y: y(n) - 3, "text-anchor": "middle", class: "value" }, n));
      });
      g.appendChild(svg("text", { x: x + slot * 0.5, y: H - 9, "text-anchor": "middle" }, "L" + l.level));
      chart.appendChild(g);
    });
    const key = svg("g", {});
    [["f-start", "started"], ["f-win", "won"], ["f-loss", "lost"]].forEach(([cls, what], j) => {
      key.appendChild(svg("rect", { x: W - R - 220 + j * 75, y: 2, width: 10, height: 10, class: cls }));
      key.appendChild(svg("text", { x: W - R - 206 + j * 75, y: 11 }, what));
    });
    chart.appendChild(key);
    box.replaceChildren(chart);
  }

  // Takes a fraction and keeps one decimal: 0.4567 becomes "45.7%". A missing value shows a dash,
  // which keeps it apart from a real 0%.
  function percent(v) { return v === null || v === undefined ? "–" : (Math.round(v * 1000) / 10) + "%"; }

  function two(v) { return String(Math.round(v * 100) / 100); }

  const VARIANT_COLOURS = ["#4e79a7", "#f28e2b", "#59a14f", "#e15759", "#76b7b2", "#edc948", "#b07aa1", "#9c755f"];

  // Players who reached each level, one line per variant.
  function drawVariantFunnel(v) {
    const box = document.getElementById("variant-funnel");
    const lines = v.variants.filter(x => x.funnel.length > 0);
    if (lines.length === 0) { box.replaceChildren(); return; }
    const W = 900, H = 170, L = 40, R = 120, T = 10, B = 24;
    // All levels that occur in any variant, once each. The compare function is needed because the
    // default sort compares as text and would put 10 before 2.
    const levels = [...new Set(lines.flatMap(x => x.funnel.map(f => f.level)))].sort((a, b) => a - b);
    const top = niceMax(Math.max(...lines.flatMap(x => x.funnel.map(f => f.players))));
    const chart = svg("svg", { viewBox: `0 0 ${W} ${H}`, role: "img", "aria-label": "players per level by variant" });
    // Places a level by its index in the list, not its number, so levels 1, 2 and 10 are evenly
    // spaced. A single level is centred, which also avoids 0 / 0.
    const x = i => L + (W - L - R) * (levels.length === 1 ? 0.5 : i / (levels.length - 1));
    const y = n => T + (H - T - B) * (1 - n / top);
    for (const f of [0, 0.5, 1]) {
      chart.appendChild(svg("line", { x1: L, x2: W - R, y1: y(top * f), y2: y(top * f), class: "axis" }));
      chart.appendChild(svg("text", { x: L - 6, y: y(top * f) + 4, "text-anchor": "end" }, number(top * f)));
    }
    // Keeps the axis to at most 15 labels: with 40 levels the step is 3, which gives 14.
    const step = Math.max(1, Math.ceil(levels.length / 15));
    levels.forEach((l, i) => { if (i % step === 0) chart.appendChild(svg("text", { x: x(i), y: H - 8, "text-anchor": "middle" }, "L" + l)); });
    lines.forEach((line, j) => {
      const colour = VARIANT_COLOURS[j % VARIANT_COLOURS.length];
      // A level this variant has no entry for adds no point, so the line runs straight between its
      // neighbours.
      const points = line.funnel.map(f => `${x(levels.indexOf(f.level))},${y(f.players)}`).join(" ");
      chart.appendChild(svg("polyline", { points: points, fill: "none", stroke: colour, "stroke-width": 2 }));
      chart.appendChild(svg("rect", { x: W - R + 10, y: T + j * 16, width: 10, height: 10, fill: colour }));
      chart.appendChild(svg("text", { x: W - R + 24, y: T + j * 16 + 9 }, clip(line.name, 14)));
    });
    box.replaceChildren(chart);
  }

  function render(s) {
    document.getElementById("total").textContent = number(s.total);
    document.getElementById("device-count").textContent = number(s.deviceCount);
    document.getElementById("rejected-total").textContent = number(s.rejectedTotal);
    const warning = document.getElementById("experiments-error");
    warning.hidden = !s.experimentsError;
    warning.textContent = s.experimentsError || "";

    drawPerMinute(s);
    drawFunnel(s);
    document.getElementById("funnel-table").hidden = true;

    const v = s.variants;
    document.getElementById("variants-hint").textContent = (v.experiment ? "experiment " + v.experiment : "no experiment running")
      + (v.asOfDay ? ", as of " + v.asOfDay : "");
    fill("variant-rows", v.variants.map(x => {
      // JSON.stringify keeps quotes around strings, so the text "5" and the number 5 look
      // different.
      const values = Object.entries(x.values).map(([k, val]) => k + " " + JSON.stringify(val)).join(", ");
      return row([td(x.name), td(values, "code"), td(number(x.players), "n"), td(percent(x.d1), "n"), td(percent(x.d3), "n"), td(percent(x.d7), "n"),
        td(two(x.sessionsPerPlayerDay), "n"), td(two(x.minutesPerPlayerDay), "n"), td(two(x.adsPerPlayer), "n"), td(two(x.videosPerPlayer), "n")]);
    }), "No player yet.", 10);
    drawVariantFunnel(v);

    fill("newest-rows", s.newest.slice(0, 15).map(m => {
      const kind = td(null);
      kind.appendChild(el("span", "tag k-" + m.kind, m.kind));
      const data = td(clip(m.data, 180), "code");
      // The cell shows at most 180 characters of the message; the tooltip holds all of it.
      data.title = m.data;
      const tr = row([td(clock(m.received), "time"), kind, td(shortDevice(m.device), "device"), td(m.summary), data]);
      tr.setAttribute("data-id", m.id);
      return tr;
    }), "No message yet.", 5);

    fill("device-rows", s.devices.map(d => {
      const id = td(shortDevice(d.device), "device");
      id.title = d.device;
      return row([id, td(d.sessions, "n"), td(duration(d.playSeconds), "n"), td(number(d.messages), "n"), td(d.maxLevel, "n"), td(d.retentionDay, "n"), td(clock(d.lastSeen), "time")]);
    }), "No device yet.", 7);

    // At least 1, so the bar widths below never divide by 0. The largest day fills the bar's 100
    // units; 5 devices against 20 give 25.
    const most = Math.max(1, ...s.retention.map(r => r.devices));
    fill("retention-rows", s.retention.map(r => {
      const cell = td(null);
      const bar = svg("svg", { viewBox: "0 0 100 10", width: 160, height: 10 });
      bar.appendChild(svg("rect", { x: 0, y: 0, height: 10, width: Math.max(1, 100 * r.devices / most), class: "k-retention" }));
      cell.appendChild(bar);
      return row([td("day " + r.day, "n"), td(r.devices, "n"), cell]);
    }), "No retention message yet.", 3);

    fill("resource-rows", s.resources.map(r =>
      row([td(r.currency), td(r.item), td(r.source ? number(r.source) : "", "n"), td(r.sink ? number(r.sink) : "", "n")])),
      "No resource record yet.", 4);

    fill("ab-rows", s.ab.map(a => row([td(a.experiment), td(a.variant), td(a.devices, "n")])), "No device asked yet.", 3);

    fill("rejected-rows", s.rejected.map(r => row([td(clock(r.received), "time"), td(r.path), td(r.status, "n"), td(r.reason)])),
      "Nothing rejected.", 4);

    // Set last, so a changed data-version means that the whole snapshot has been drawn; if a step
    // above throws, the old value stays.
    document.body.setAttribute("data-version", s.version);
  }

  function connect() {
    // Looked up right away, so the script has to run after this element has been parsed.
    const live = document.getElementById("live");
    const events = new EventSource("/events");
    // The server's events must carry the name "snapshot"; a named event does not reach onmessage.
    events.addEventListener("snapshot", e => {
      live.textContent = "live";
      live.classList.remove("off");
      render(JSON.parse(e.data));
    });
    // Only the label changes here. EventSource retries a dropped connection by itself, and the
    // next snapshot sets the label back to "live"; until then the last drawn data stays on the
    // page.
    events.onerror = () => {
      live.textContent = "reconnecting…";
      live.classList.add("off");
    };
  }

  connect();
})();
