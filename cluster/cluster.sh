#!/usr/bin/env bash
# Several backend nodes on one machine: a throw-away PostgreSQL server in a folder of its own, NODES nodes that
# keep their accounts, sign-ins and ledger on it, and nginx in front of them.
#
#   LUDO_KEY=<32-character payload key> cluster/cluster.sh start    # game: --server 127.0.0.1:5090
#   cluster/cluster.sh status
#   cluster/cluster.sh stop                                         # ends them all and deletes the folder
#
# Settings (environment): NODES (2), FRONT_PORT (5090), NODE_PORT (5101: nodes on 5101, 5102, ...),
# PG_PORT (55432), LUDO_CLUSTER_DIR (/tmp/ludo-cluster), KEEP=1 keeps the folder at stop, LUDO_SERVER_BIN (a folder
# holding a built Ludo.Server.dll to run instead of publishing one), SILO_PORT (11101: the nodes' Orleans ports are
# SILO_PORT, SILO_PORT+1, ..., their gateways 100 above), GRAINS=0 keeps each room on the node of its players (no Orleans).
# Pinning and sizing (for benchmarks; unset = as before): NODE_CPUS ("0-1 2-3 4-5": a taskset CPU list per node, in
# order), PG_CPUS and FRONT_CPUS (CPU lists for PostgreSQL and nginx), NGINX_WORKERS (1), NGINX_CONNECTIONS (8192
# per worker), FRONT_EXTRA_PORTS (0: nginx also listens on the next N ports, each a further range of client ports),
# PG_OPTIONS (further PostgreSQL server options, e.g. "-c synchronous_commit=off" for a throw-away benchmark),
# STORAGE_POOL (32: each node's grain storage connections; the server's max_connections grows with it).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
dir=${LUDO_CLUSTER_DIR:-/tmp/ludo-cluster}
nodes=${NODES:-2}
front=${FRONT_PORT:-5090}
first_node=${NODE_PORT:-5101}
pg_port=${PG_PORT:-55432}
first_silo=${SILO_PORT:-11101}
grains=${GRAINS:-1}
read -r -a node_cpus <<<"${NODE_CPUS:-}"
nginx_workers=${NGINX_WORKERS:-1}
nginx_connections=${NGINX_CONNECTIONS:-8192}
front_extra=${FRONT_EXTRA_PORTS:-0}
# PostgreSQL connections per node: the stores' pools (reads up to 90, writes one at a time) fit in 100; with rooms
# on grains a node also holds its grain storage's pool and the membership table's 4 (their sizes are the node's own,
# Cluster:StoragePoolSize and a constant), so the server is started with room for all of them on every node.
storage_pool=${STORAGE_POOL:-32}
per_node_connections=$((100 + (grains == 1 ? storage_pool + 4 : 0)))

# "taskset -c LIST" when LIST is set: the command runs on those CPUs only.
pin() { if [ -n "$1" ]; then echo taskset -c "$1"; fi; }

die() { echo "cluster: $*" >&2; exit 1; }

# PostgreSQL refuses to run as root; under root its programs run as the package's "postgres" user.
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

pg_bin() {
  local ctl
  ctl=$(command -v pg_ctl 2>/dev/null || ls -d /usr/lib/postgresql/*/bin/pg_ctl 2>/dev/null | sort -V | tail -n 1 || true)
  [ -n "$ctl" ] || die "PostgreSQL is not installed (apt-get install postgresql)"
  dirname "$(readlink -f "$ctl")"
}

nginx_bin() { command -v nginx 2>/dev/null || { [ -x /usr/sbin/nginx ] && echo /usr/sbin/nginx; } || die "nginx is not installed (apt-get install nginx)"; }

wait_http() { # url seconds [pid: stop waiting when it has ended]
  for _ in $(seq 1 $(($2 * 5))); do
    # bounded: a port taken by something that accepts and never answers would hold curl for ever
    curl -fs --max-time 2 -o /dev/null "$1" && return 0
    # ended: gone, or a zombie until this shell reaps it (kill -0 still succeeds on one)
    if [ -n "${3:-}" ]; then case $(ps -o stat= -p "$3" 2>/dev/null) in "" | Z*) return 1 ;; esac; fi
    sleep 0.2
  done
  return 1
}

start() {
  [ ! -e "$dir/started" ] || die "already running in $dir (cluster/cluster.sh stop first)"
  local key=${LUDO_KEY:-}
  [ "${#key}" = 32 ] || die "set LUDO_KEY to the 32-character payload key shared with the game"
  [ "${#node_cpus[@]}" = 0 ] || [ "${#node_cpus[@]}" = "$nodes" ] || die "NODE_CPUS names ${#node_cpus[@]} CPU lists for $nodes nodes"
  if [ -n "${NODE_CPUS:-}${PG_CPUS:-}${FRONT_CPUS:-}" ]; then command -v taskset >/dev/null || die "taskset is not installed (apt-get install util-linux)"; fi
  local bin nginx
  bin=$(pg_bin)
  nginx=$(nginx_bin)
  mkdir -p "$dir"
  chmod 711 "$dir" # the postgres user reaches its own folder inside; nothing else here is readable to others
  echo "$nodes" >"$dir/started"
  # A start that fails half-way stops what it started (the folder stays, for its logs).
  trap 'echo "cluster: start failed; stopping what started (logs kept in $dir)" >&2; KEEP=1 stop >/dev/null' EXIT

  local server_bin=${LUDO_SERVER_BIN:-$dir/bin}
  if [ -z "${LUDO_SERVER_BIN:-}" ]; then
    echo "building the backend..."
    dotnet publish "$root/src/Ludo.Server/Ludo.Server.csproj" -c Release -o "$dir/bin" --nologo -v quiet >"$dir/build.log" 2>&1 \
      || die "the build failed; see $dir/build.log"
  fi
  [ -f "$server_bin/Ludo.Server.dll" ] || die "no Ludo.Server.dll in $server_bin"

  echo "starting PostgreSQL on 127.0.0.1:$pg_port..."
  local password
  password=$(od -An -N16 -tx1 /dev/urandom | tr -d ' \n')
  mkdir -p "$dir/pg"
  printf '%s\n' "$password" >"$dir/pg/password"
  chmod 600 "$dir/pg/password"
  [ "$(id -u)" != 0 ] || chown -R postgres "$dir/pg"
  as_pg "$bin/initdb" -D "$dir/pg/data" -U ludo --pwfile="$dir/pg/password" --auth=scram-sha-256 -E UTF8 --locale=C >"$dir/pg/initdb.log" 2>&1 \
    || die "initdb failed; see $dir/pg/initdb.log"
  rm -f "$dir/pg/password"
  as_pg $(pin "${PG_CPUS:-}") "$bin/pg_ctl" -D "$dir/pg/data" -l "$dir/pg/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $dir/pg -c max_connections=$((nodes * per_node_connections + 20)) ${PG_OPTIONS:-}" start >/dev/null \
    || die "PostgreSQL did not start; see $dir/pg/server.log"
  PGPASSWORD=$password "$bin/createdb" -h 127.0.0.1 -p "$pg_port" -U ludo ludo
  # For the operator's (and the tests') ledger checks: readable by the one who started the cluster only.
  (umask 077 && echo "Host=127.0.0.1;Port=$pg_port;Database=ludo;Username=ludo;Password=$password" >"$dir/database")

  # The secrets of the cluster, one copy per node: the session key (a sign-in kept by one node is opened by the
  # others; hub connection tokens signed by one are accepted by the others) and the key of device-id hashes
  # (a remembered sign-in works on every node).
  (umask 077 && head -c 32 /dev/urandom >"$dir/session.key" && od -An -N32 -tx1 /dev/urandom | tr -d ' \n' >"$dir/server.secret")
  local i port upstream=""
  for i in $(seq 1 "$nodes"); do
    port=$((first_node + i - 1))
    mkdir -p "$dir/node$i"
    chmod 700 "$dir/node$i"
    cp -p "$dir/session.key" "$dir/server.secret" "$dir/node$i/"
    LUDO_KEY=$key \
    LUDO_Storage__Provider=Postgres \
    LUDO_Storage__ConnectionString="Host=127.0.0.1;Port=$pg_port;Database=ludo;Username=ludo;Password=$password;Maximum Pool Size=90" \
    LUDO_Cluster__Enabled=$([ "$grains" = 1 ] && echo true || echo false) \
    LUDO_Cluster__StoragePoolSize=$storage_pool \
    LUDO_Cluster__SiloPort=$((first_silo + i - 1)) \
    LUDO_Cluster__GatewayPort=$((first_silo + 100 + i - 1)) \
    Logging__LogLevel__Default=Warning \
      nohup $(pin "${node_cpus[$((i - 1))]:-}") dotnet "$server_bin/Ludo.Server.dll" --urls "http://127.0.0.1:$port" --data "$dir/node$i" >"$dir/node$i/console.log" 2>&1 &
    echo $! >"$dir/node$i/pid"
    upstream+="        server 127.0.0.1:$port max_fails=1 fail_timeout=5s;"$'\n'
  done
  for i in $(seq 1 "$nodes"); do
    port=$((first_node + i - 1))
    wait_http "http://127.0.0.1:$port/api/ip" 60 "$(cat "$dir/node$i/pid")" \
      || die "node $i did not start; see $dir/node$i/console.log: $(tail -n 3 "$dir/node$i/console.log" 2>/dev/null)"
    echo "node $i on 127.0.0.1:$port (pid $(cat "$dir/node$i/pid"), data in $dir/node$i${node_cpus[$((i - 1))]:+, CPUs ${node_cpus[$((i - 1))]}})"
  done

  local listen="        listen 127.0.0.1:$front;"$'\n'
  for i in $(seq 1 "$front_extra"); do listen+="        listen 127.0.0.1:$((front + i));"$'\n'; done
  mkdir -p "$dir/nginx/temp"
  [ "$(id -u)" != 0 ] || chown nobody "$dir/nginx/temp"
  cat >"$dir/nginx/nginx.conf" <<EOF
worker_processes $nginx_workers;
# Connections count both sides of a proxied one; each is a file handle.
worker_rlimit_nofile $((nginx_connections + 64));
pid $dir/nginx/nginx.pid;
error_log $dir/nginx/error.log warn;
events { worker_connections $nginx_connections; }
http {
    access_log off;
    client_body_temp_path $dir/nginx/temp/body;
    proxy_temp_path $dir/nginx/temp/proxy;
    fastcgi_temp_path $dir/nginx/temp/fastcgi;
    uwsgi_temp_path $dir/nginx/temp/uwsgi;
    scgi_temp_path $dir/nginx/temp/scgi;

    map \$http_upgrade \$connection_upgrade { default upgrade; '' close; }
    # Every request of a classic hub connection (connect, send, poll, reconnect, abort) names its token, so
    # hashing on it keeps the connection on one node, long polling included. Requests without one (negotiate,
    # the HTTP endpoints) go anywhere.
    map \$arg_connectionToken \$balance_key { '' \$request_id; default \$arg_connectionToken; }

    upstream ludo {
        hash \$balance_key consistent;
$upstream    }

    server {
$listen        location / {
            proxy_pass http://ludo;
            proxy_http_version 1.1;
            proxy_set_header Upgrade \$http_upgrade;
            proxy_set_header Connection \$connection_upgrade;
            proxy_set_header Host \$host;
            proxy_set_header X-Forwarded-For \$proxy_add_x_forwarded_for;
            proxy_buffering off;
            # A long poll is held up to 110 s; a WebSocket is quiet between keep-alives.
            proxy_read_timeout 130s;
            proxy_send_timeout 130s;
        }
    }
}
EOF
  $(pin "${FRONT_CPUS:-}") "$nginx" -p "$dir/nginx" -c "$dir/nginx/nginx.conf" -e "$dir/nginx/error.log" || die "nginx did not start; see $dir/nginx/error.log"
  wait_http "http://127.0.0.1:$front/api/ip" 10 || die "nginx does not answer on 127.0.0.1:$front; see $dir/nginx/error.log"
  echo "nginx on 127.0.0.1:$front in front of $nodes nodes; PostgreSQL log in $dir/pg/server.log"
  echo "play: dotnet run --project src/Ludo.Desktop -- --server 127.0.0.1:$front --key \"\$LUDO_KEY\"   (stop: cluster/cluster.sh stop)"
  trap - EXIT
}

stop() {
  [ -d "$dir" ] || { echo "nothing runs in $dir"; return 0; }
  if [ -f "$dir/nginx/nginx.pid" ]; then
    kill "$(cat "$dir/nginx/nginx.pid")" 2>/dev/null || true
  fi
  local pidfile pid
  for pidfile in "$dir"/node*/pid; do
    [ -f "$pidfile" ] || continue
    pid=$(cat "$pidfile")
    kill "$pid" 2>/dev/null || true
  done
  for pidfile in "$dir"/node*/pid; do
    [ -f "$pidfile" ] || continue
    pid=$(cat "$pidfile")
    for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.2; done
    kill -9 "$pid" 2>/dev/null || true
    rm -f "$pidfile"
  done
  if [ -f "$dir/pg/data/postmaster.pid" ]; then
    as_pg "$(pg_bin)/pg_ctl" -D "$dir/pg/data" -m fast -w stop >/dev/null || true
  fi
  if [ "${KEEP:-0}" = 1 ]; then
    rm -f "$dir/started" "$dir/nginx/nginx.pid"
    echo "stopped; kept $dir"
  else
    rm -rf "$dir"
    echo "stopped; removed $dir"
  fi
}

status() {
  [ -e "$dir/started" ] || { echo "not running ($dir)"; return 0; }
  local i port pid nodes
  nodes=$(cat "$dir/started")
  for i in $(seq 1 "$nodes"); do
    port=$((first_node + i - 1))
    pid=$(cat "$dir/node$i/pid" 2>/dev/null || echo "?")
    if curl -fs -o /dev/null "http://127.0.0.1:$port/api/ip"; then echo "node $i: up on 127.0.0.1:$port (pid $pid)"; else echo "node $i: DOWN (pid $pid)"; fi
  done
  if curl -fs -o /dev/null "http://127.0.0.1:$front/api/ip"; then echo "nginx: up on 127.0.0.1:$front"; else echo "nginx: DOWN"; fi
  if [ -f "$dir/pg/data/postmaster.pid" ]; then echo "PostgreSQL: up on 127.0.0.1:$pg_port"; else echo "PostgreSQL: DOWN"; fi
}

case "${1:-}" in
  start) start ;;
  stop) stop ;;
  status) status ;;
  *) echo "usage: LUDO_KEY=... $0 start | status | stop" >&2; exit 2 ;;
esac
