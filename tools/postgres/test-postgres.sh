#!/usr/bin/env bash
# A throwaway PostgreSQL database cluster for tests and local runs, on a free loopback port.
#
#   test-postgres.sh install            installs Debian's postgresql package if it is missing (root)
#   test-postgres.sh check              exit 0 when a cluster can start here, else says why
#   test-postgres.sh start DIR [PID]    makes and starts a cluster in the new folder DIR and prints its
#                                       connection string; with PID it stops by itself once PID is gone
#   test-postgres.sh stop DIR           stops it and removes DIR
#
# PostgreSQL refuses to run as root, so under root the cluster runs as the "postgres" user the
# package creates. The password is random and made for this cluster only.
set -euo pipefail

die() { echo "$*" >&2; exit 1; }

bindir() {
  local dir
  for dir in "$(pg_config --bindir 2>/dev/null || true)" /usr/lib/postgresql/*/bin; do
    if [ -n "$dir" ] && [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ]; then echo "$dir"; return 0; fi
  done
  return 1
}

# Runs a PostgreSQL program as a user it accepts.
as_owner() {
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi
}

check() {
  bindir >/dev/null || die "PostgreSQL is not installed (run: tools/postgres/test-postgres.sh install, as root)"
  if [ "$(id -u)" = 0 ]; then
    id postgres >/dev/null 2>&1 || die "running as root and there is no postgres user to run PostgreSQL as"
    command -v runuser >/dev/null || die "running as root and runuser is missing"
  fi
}

port_busy() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

start() {
  local dir=$1 owner=${2:-}
  check
  local bin; bin=$(bindir)
  mkdir -p "$dir"
  dir=$(cd "$dir" && pwd)
  [ "$(id -u)" = 0 ] && chown postgres "$dir"
  local password; password=$(head -c 18 /dev/urandom | base64 | tr -d '/+=')
  ( umask 077; echo "$password" > "$dir/pwfile" )
  [ "$(id -u)" = 0 ] && chown postgres "$dir/pwfile"
  # The folder's name reaches the server only through PGDATA and the config file: pg_ctl hands
  # -D, -l and -o to a shell, where spaces or quotes in the name would break the command.
  export PGDATA="$dir/data"
  as_owner env PGDATA="$PGDATA" "$bin/initdb" -U brickshot --pwfile="$dir/pwfile" --auth=scram-sha-256 -E UTF8 --no-instructions >"$dir/initdb.log" 2>&1 \
    || die "initdb failed: $(tail -5 "$dir/initdb.log")"
  rm -f "$dir/pwfile"
  # Throwaway data: durability is traded for speed.
  {
    echo "listen_addresses = '127.0.0.1'"
    echo "unix_socket_directories = '${dir//\'/\'\'}'"
    echo "fsync = off"
    echo "synchronous_commit = off"
    echo "full_page_writes = off"
    echo "max_connections = 300"
  } >> "$dir/data/postgresql.conf"
  local port tries
  for tries in 1 2 3 4 5 6 7 8 9 10; do
    port=$(( 20000 + RANDOM % 40000 ))
    port_busy "$port" && continue
    # The server keeps pg_ctl's output as its log, so it never holds the caller's pipe open.
    if as_owner env PGDATA="$PGDATA" "$bin/pg_ctl" -w -t 30 -o "-p $port" start >"$dir/server.log" 2>&1; then
      echo "$port" > "$dir/port"
      if [ -n "$owner" ]; then
        # Stops the cluster once the process that asked for it is gone, however it ended.
        nohup setsid bash -c 'while kill -0 "$1" 2>/dev/null && [ -d "$2/data" ]; do sleep 1; done; "$3" stop "$2"' \
          watch "$owner" "$dir" "$(cd "$(dirname "$0")" && pwd)/$(basename "$0")" >/dev/null 2>&1 &
      fi
      echo "Host=127.0.0.1;Port=$port;Username=brickshot;Password=$password;Database=postgres"
      return 0
    fi
  done
  die "PostgreSQL did not start: $(tail -5 "$dir/server.log" 2>/dev/null)"
}

stop() {
  local dir=$1
  [ -d "$dir" ] || return 0
  local bin; bin=$(bindir) || true
  if [ -n "$bin" ] && [ -f "$dir/data/postmaster.pid" ]; then
    as_owner env PGDATA="$dir/data" "$bin/pg_ctl" -m immediate -w stop >/dev/null 2>&1 || true
  fi
  rm -rf "$dir"
}

install() {
  bindir >/dev/null && return 0
  [ "$(id -u)" = 0 ] || die "installing PostgreSQL needs root"
  # One install at a time: the window test's package script may run beside this one.
  DEBIAN_FRONTEND=noninteractive flock /tmp/brickshot-apt.lock sh -c \
    'apt-get update -qq && apt-get install -y -qq --no-install-recommends postgresql >/dev/null'
  # The package starts a cluster of its own on the standard port; the tests need none of it.
  command -v pg_ctlcluster >/dev/null && for c in /etc/postgresql/*/main; do
    [ -d "$c" ] && pg_ctlcluster "$(basename "$(dirname "$c")")" main stop 2>/dev/null || true
  done
  bindir >/dev/null || die "postgresql installed but initdb was not found"
}

case "${1:-}" in
  install) install ;;
  check) check ;;
  start) [ -n "${2:-}" ] || die "usage: $0 start DIR [PID]"; start "$2" "${3:-}" ;;
  stop) [ -n "${2:-}" ] || die "usage: $0 stop DIR"; stop "$2" ;;
  *) die "usage: $0 install | check | start DIR [PID] | stop DIR" ;;
esac
